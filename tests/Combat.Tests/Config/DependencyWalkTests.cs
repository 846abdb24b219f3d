/*
 * Checks CombatUtils.GetDependencies, which starts from an ability, bullet or buff id and follows
 * the references between config rows, filling one list per row kind and a map from id to owning
 * ability. The tests fill a FakeResourceLoader, hand it to a CombatTestWorld and then walk. The
 * walk takes no loader argument, so the CombatTestWorld has to exist before the call. No entity
 * world is needed, hence createWorld: false.
 */
using Combat.Config;
using Combat.Config.Rows;
using Combat.Tests.Support;
using Framework.Logging;

namespace Combat.Tests.Config;

[Collection(ProcessWideState.Name)]
public sealed class DependencyWalkTests
{
    /// <summary>
    /// Owners holds shooters, bullets, buffs and abilities in one dictionary, with 0 for no owner,
    /// so ids in a test must not repeat across kinds.
    /// </summary>
    private sealed record Walk(List<IAbilityDef> Abilities, List<IBulletShooterDef> Shooters, List<IBulletDef> Bullets, List<IBuffDef> Buffs, Dictionary<int, int> Owners);

    /// <summary>
    /// An id of 0 starts nothing of that kind. If the walk throws, the lists are lost to the
    /// caller.
    /// </summary>
    private static Walk Run(int ability, int bullet = 0, int buff = 0)
    {
        var walk = new Walk(new(), new(), new(), new(), new());
        CombatUtils.GetDependencies(ability, bullet, buff, walk.Abilities, walk.Shooters, walk.Bullets, walk.Buffs, walk.Owners);
        return walk;
    }

    [Fact]
    public void An_ability_drags_in_its_shooter_bullets_and_buffs_with_their_owner()
    {
        var loader = new FakeResourceLoader()
            .With<IAbilityDef>(new AbilityRow { Id = 1, GroupId = 7, ShooterId = 10, BulletId = 100, BuffId = [200] })
            .With<IBulletShooterDef>(new BulletShooterRow { Id = 10 })
            .With<IBulletDef>(new BulletRow { Id = 100, BuffId = [201], HitAddBullet = 101 })
            .With<IBulletDef>(new BulletRow { Id = 101 })
            .With<IBuffDef>(new BuffRow { Id = 200 })
            .With<IBuffDef>(new BuffRow { Id = 201 });
        using var test = new CombatTestWorld(loader, createWorld: false);

        var walk = Run(1);

        Assert.Equal([1], walk.Abilities.Select(r => r.Id));
        Assert.Equal([10], walk.Shooters.Select(r => r.Id));
        Assert.Equal([100, 101], walk.Bullets.Select(r => r.Id));
        Assert.Equal([201, 200], walk.Buffs.Select(r => r.Id)); // the stacks are last in, first out
        Assert.All([10, 100, 101, 200, 201], id => Assert.Equal(1, walk.Owners[id]));
        // Outside effects are asked for by the ability's GroupId 7, not by its id 1.
        Assert.Contains((7, 100), loader.BulletEffectQueries);
        Assert.Contains((7, 10), loader.ShooterEffectQueries);
    }

    /// <summary>
    /// Id 5 exists just in the hidden table, id 0 is refused, and an id found in neither table
    /// gives null instead of an exception.
    /// </summary>
    [Fact]
    public void The_hidden_ability_table_answers_when_the_ability_table_has_no_row()
    {
        var loader = new FakeResourceLoader().With<IHiddenAbilityDef>(new HiddenAbilityRow { Id = 5, GroupId = 3 });
        using var test = new CombatTestWorld(loader, createWorld: false);

        Assert.True(CombatUtils.TryGetAbilityDef(5, out var row));
        Assert.Equal(3, row.GroupId);
        Assert.False(CombatUtils.TryGetAbilityDef(0, out _));
        Assert.Null(CombatUtils.GetAbilityDef(6));
    }

    /// <summary>
    /// Bullet 100 names itself, so without a check for ids already taken the walk would go round
    /// until the depth limit throws.
    /// </summary>
    [Fact]
    public void A_bullet_that_spawns_itself_on_destruction_is_taken_once()
    {
        var loader = new FakeResourceLoader()
            .With<IAbilityDef>(new AbilityRow { Id = 1, BulletId = 100 })
            .With<IBulletDef>(new BulletRow { Id = 100, BulletWhenDestroy = 100 });
        using var test = new CombatTestWorld(loader, createWorld: false);

        Assert.Single(Run(1).Bullets);
    }

    [Fact]
    public void A_bullet_of_no_ability_belongs_to_none_and_asks_for_host_effects_of_group_minus_one()
    {
        var loader = new FakeResourceLoader().With<IBulletDef>(new BulletRow { Id = 100 });
        using var test = new CombatTestWorld(loader, createWorld: false);

        var walk = Run(0, bullet: 100);

        // The entry must exist with value 0; a missing key would throw here.
        Assert.Equal(0, walk.Owners[100]);
        Assert.Equal([(-1, 100)], loader.BulletEffectQueries);
    }

    /// <summary>
    /// Effect 50 is on the shooter row and also added from outside, so its bullet 100 gets owner 0;
    /// effect 51 is on the row alone, so bullet 101 belongs to ability 1.
    /// </summary>
    [Fact]
    public void A_shooter_effect_that_the_outside_also_adds_gives_its_bullets_no_owner()
    {
        var loader = new FakeResourceLoader()
            .With<IAbilityDef>(new AbilityRow { Id = 1, GroupId = 4, ShooterId = 10 })
            .With<IBulletShooterDef>(new BulletShooterRow { Id = 10, Effects = [50, 51] })
            .With<IChangeBulletDef>(new ChangeBulletRow { Id = 50, Bullets = [100] })
            .With<IChangeBulletDef>(new ChangeBulletRow { Id = 51, Bullets = [101] })
            .WithShooterEffects(4, 10, 50)
            .With<IBulletDef>(new BulletRow { Id = 100 })
            .With<IBulletDef>(new BulletRow { Id = 101 });
        using var test = new CombatTestWorld(loader, createWorld: false);

        var walk = Run(1);

        Assert.Equal(0, walk.Owners[100]);
        Assert.Equal(1, walk.Owners[101]);
    }

    // Each ability's shooter spawns the next ability, so every ability is one take of the budget.
    [Theory]
    [InlineData(103, null)]
    [InlineData(104, "AbilityDef深度超过100")]
    public void Abilities_are_taken_within_a_budget_of_103(int chain, string? error)
    {
        var loader = new FakeResourceLoader();
        for (int i = 1; i <= chain; i++)
        {
            // Offsets of 1000 and 5000 keep ability, shooter and effect ids apart for chains of
            // this length.
            loader.With<IAbilityDef>(new AbilityRow { Id = i, ShooterId = 1000 + i })
                .With<IBulletShooterDef>(new BulletShooterRow { Id = 1000 + i, Effects = [5000 + i] });
            // The last shooter's effect id has no row, which ends the chain.
            if (i < chain)
                loader.With<IShooterSpawnDef>(new ShooterSpawnRow { Id = 5000 + i, Spawn = [i + 1] });
        }
        using var test = new CombatTestWorld(loader, createWorld: false);
        // Built here instead of through Run, because the lists must still be readable after the
        // throw.
        var walk = new Walk(new(), new(), new(), new(), new());

        var thrown = Record.Exception(() =>
            CombatUtils.GetDependencies(1, 0, 0, walk.Abilities, walk.Shooters, walk.Bullets, walk.Buffs, walk.Owners));

        // A null error stands for a walk that finishes. With 104 abilities the 104th take throws,
        // although the message speaks of 100.
        Assert.Equal(error, thrown?.Message);
        Assert.Equal(Math.Min(chain, 103), walk.Abilities.Count); // what was collected before the error stays
    }

    // Ability 0 takes one unit of the budget, so 102 bullets fit after it.
    [Theory]
    [InlineData(102, null)]
    [InlineData(103, "深度超过100")]
    public void Bullets_share_the_budget_with_abilities(int chain, string? error)
    {
        var loader = new FakeResourceLoader();
        // The last bullet points to 0, which ends the chain. 1 + 102 takes use up the 103; one
        // more bullet throws.
        for (int i = 1; i <= chain; i++)
            loader.With<IBulletDef>(new BulletRow { Id = i, BulletWhenDestroy = i < chain ? i + 1 : 0 });
        using var test = new CombatTestWorld(loader, createWorld: false);

        var thrown = Record.Exception(() => Run(0, bullet: 1));

        Assert.Equal(error, thrown?.Message);
    }

    [Fact]
    public void Buff_spawns_and_action_scripts_bring_in_abilities_and_buffs_with_no_owner()
    {
        // Buff 200 leads to ability 2 through effect 300 and to action group 9 through effect 301.
        // The actions run 1, 2, 3 and stop at 4, which has no action. Command 30 with 0,202 adds
        // buff 202, command 4 with 3 adds ability 3, and command 34 fails to parse x, which is
        // logged without stopping the walk.
        var loader = new FakeResourceLoader()
            .With<IAbilityDef>(new AbilityRow { Id = 1, BuffId = [200] })
            .With<IBuffDef>(new BuffRow { Id = 200, EffectId = [300, 301] })
            .With<IBuffSpawnDef>(new BuffSpawnRow { Id = 300, Spawn = [2] })
            .With<IAbilityDef>(new AbilityRow { Id = 2 })
            .With<IBuffExecuteActionDef>(new BuffExecuteActionRow { Id = 301, Groups = [9] })
            .WithAction(9, 1, new BossActionRow { Id = 91, Command = 30, Arg = "0,202" }, 2)
            .WithAction(9, 2, new BossActionRow { Id = 92, Command = 4, Arg = "3" }, 3)
            .WithAction(9, 3, new BossActionRow { Id = 93, Command = 34, Arg = "x" }, 4)
            .With<IBuffDef>(new BuffRow { Id = 202 })
            .With<IAbilityDef>(new AbilityRow { Id = 3 });
        using var test = new CombatTestWorld(loader, createWorld: false);
        using var log = new LogCapture();

        var walk = Run(1);

        // Ability 2 is queued before 3, and the stack hands out the later one first.
        Assert.Equal([1, 3, 2], walk.Abilities.Select(r => r.Id));
        Assert.Equal([200, 202], walk.Buffs.Select(r => r.Id));
        Assert.All([2, 3, 202], id => Assert.Equal(0, walk.Owners[id]));
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("BossActionRow.93参数解析失败\n", line.Message);
    }

    [Fact]
    public void An_action_group_longer_than_200_actions_is_refused()
    {
        var loader = new FakeResourceLoader()
            .With<IAbilityDef>(new AbilityRow { Id = 1, BuffId = [200] })
            .With<IBuffDef>(new BuffRow { Id = 200, EffectId = [301] })
            .With<IBuffExecuteActionDef>(new BuffExecuteActionRow { Id = 301, Groups = [9] });
        // Each action names the next, so 201 of them pass the limit of 200 by one; the message
        // names the last, 1000 + 201 = 1201.
        for (int i = 1; i <= 201; i++)
            loader.WithAction(9, i, new BossActionRow { Id = 1000 + i }, i + 1);
        using var test = new CombatTestWorld(loader, createWorld: false);

        var thrown = Assert.Throws<InvalidOperationException>(() => Run(1));

        Assert.Equal("BossActionDefCategory超过最大深度，最后一个ActionDef: 1201", thrown.Message);
    }

    /// <summary>
    /// Type 4 reads its arguments in pairs: 101 and 1 form one, and the leftover 102 is dropped
    /// with an error. Bullet 102 has a row, so its absence comes from the pairing and not from a
    /// failed lookup.
    /// </summary>
    [Fact]
    public void Trigger_effects_spawn_pairs_and_report_an_odd_length()
    {
        var loader = new FakeResourceLoader()
            .With<IBulletDef>(new BulletRow { Id = 100, Effects = [60] })
            .With<IBulletEffectWhenTriggerDef>(new BulletEffectWhenTriggerRow { Id = 60, Type = 4, Args = [101, 1, 102] })
            .With<IBulletDef>(new BulletRow { Id = 101 })
            .With<IBulletDef>(new BulletRow { Id = 102 });
        using var test = new CombatTestWorld(loader, createWorld: false);
        using var log = new LogCapture();

        var walk = Run(0, bullet: 100);

        Assert.Equal([100, 101], walk.Bullets.Select(r => r.Id));
        var line = Assert.Single(log.Lines);
        Assert.Equal(ILogConsumer.Level.Error, line.Level);
        Assert.StartsWith("IBulletEffectWhenTriggerDef.id=60, Args length error\n", line.Message);
    }

    /// <summary>
    /// Effects 60 and 61 refer to each other, so reaching the assertion at all shows that the walk
    /// stops at an effect it has seen.
    /// </summary>
    [Fact]
    public void Trigger_effects_that_name_each_other_are_walked_once_each()
    {
        var loader = new FakeResourceLoader()
            .With<IBulletDef>(new BulletRow { Id = 100, Effects = [60] })
            .With<IBulletEffectWhenTriggerDef>(new BulletEffectWhenTriggerRow { Id = 60, Type = 1, Args = [61] })
            .With<IBulletEffectWhenTriggerDef>(new BulletEffectWhenTriggerRow { Id = 61, Type = 1, Args = [60] });
        using var test = new CombatTestWorld(loader, createWorld: false);

        Assert.Single(Run(0, bullet: 100).Bullets);
    }

    /// <summary>
    /// Entries are split at the dollar sign and the first number is the type. The entry 1,0.5 adds
    /// no buff, while 4,200 queues buff 200.
    /// </summary>
    [Fact]
    public void Attribute_changes_queue_the_buffs_of_type_4_entries()
    {
        var loader = new FakeResourceLoader()
            .With<IBulletDef>(new BulletRow { Id = 100, Effects = [70] })
            .With<IBulletAttrChangeDef>(new BulletAttrChangeRow { Id = 70, Override = "1,0.5$4,200" })
            .With<IBuffDef>(new BuffRow { Id = 200 });
        using var test = new CombatTestWorld(loader, createWorld: false);

        Assert.Equal([200], Run(0, bullet: 100).Buffs.Select(r => r.Id));
    }
}
