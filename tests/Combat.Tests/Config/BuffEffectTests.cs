/*
 * Checks how the effect ids of a buff row become components and buffers on the buff's template. A
 * test fills a FakeResourceLoader with effect rows, loads the buff and reads the template stored
 * under the buff's id. An id is looked up along a chain of tables until one of them takes it,
 * while damage, spawn and command rows are gathered in passes of their own over the whole list.
 * The tests share static path hashes with other classes, hence the ProcessWideState collection.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Config;

[Collection(ProcessWideState.Name)]
public sealed class BuffEffectTests
{
    /// <summary>
    /// Loads one buff directly, with no ability row needed when ability is 0. GameData is set
    /// before LoadBuff because the revive effect depends on it, and the recorded commands reach the
    /// world only at Playback, so the template must not be read earlier. The caller owns the
    /// returned world and disposes it.
    /// </summary>
    private static TemplateTestWorld Buff(FakeResourceLoader loader, BuffRow row, bool enemy = false, int ability = 0, CombatGameData? gameData = null)
    {
        var world = new TemplateTestWorld(loader.With<IBuffDef>(row));
        world.Context.GameData = gameData;
        using var ecb = new CommandBuffer();
        world.PrefabLoader.LoadBuff(world.Manager, ecb, row.Id, enemy, ability);
        ecb.Playback(world.Manager);
        return world;
    }

    private static T[] Elements<T>(TemplateTestWorld world, int id) where T : unmanaged, IBufferElement =>
        world.Manager.GetBuffer<T>(world.Template(id)).AsSpan().ToArray();

    [Fact]
    public void A_change_bullet_row_without_shooters_passes_the_id_on_to_the_next_table()
    {
        // Id 5 has a row in two tables. The change bullet row lists no shooter, so it does not
        // claim the id and the priority row supplies the 2. Id 6 falls through in the same way,
        // because an Inc of 0 leaves it to the disable table.
        var loader = new FakeResourceLoader()
            .With<IBuffChangeBulletDef>(new BuffChangeBulletRow { Id = 5 })
            .With<IBuffIncRvoPriorityDef>(new BuffIncRvoPriorityRow { Id = 5, Inc = 2f })
            .With<IBuffIncRvoPriorityDef>(new BuffIncRvoPriorityRow { Id = 6, Inc = 0f })
            .With<IBuffDisableComponentDef>(new BuffDisableComponentRow { Id = 6, Component = [2, 1, 9] });
        using var world = Buff(loader, new BuffRow { Id = 200, EffectId = [5, 6] });

        Assert.False(world.Has<BuffChangeBullet>(200));
        Assert.Equal(2f, world.Get<BuffIncRvoPriority>(200).PriorityInc);
        // Three component values give two elements: a value without a matching type is dropped and
        // does not stop the load.
        Assert.Equal(
            [ComponentType.ReadWrite<DisableAllBulletShooter>(), ComponentType.ReadWrite<Combat.Enemies.Components.DisableSummon>()],
            Elements<BuffDisableComponent>(world, 200).Select(e => e.Type));
    }

    [Fact]
    public void A_hide_row_of_another_kind_adds_nothing_and_ends_the_search()
    {
        // Unlike a change bullet row without shooters, a hide row claims its id even when it adds
        // nothing. ModelType 3 gives no component, and the back wound row with the same id 5 is
        // never used. ModelType 2 gives the spine variant.
        var loader = new FakeResourceLoader()
            .With<IBuffHideDef>(new BuffHideRow { Id = 5, ModelType = 3 })
            .With<IBuffBackWoundDef>(new BuffBackWoundRow { Id = 5, Factor = 2f })
            .With<IBuffHideDef>(new BuffHideRow { Id = 6, ModelType = 2, Alpha = 0.3f });
        using var world = Buff(loader, new BuffRow { Id = 200, EffectId = [5, 6] });

        Assert.False(world.Has<BuffHide>(200) || world.Has<BuffBackWound>(200));
        Assert.Equal(new BuffHideBySpine { Alpha = 0.3f, IsHide = true }, world.Get<BuffHideBySpine>(200));
    }

    [Fact]
    public void The_last_positive_shooter_of_a_change_bullet_row_stays()
    {
        var loader = new FakeResourceLoader().With<IBuffChangeBulletDef>(new BuffChangeBulletRow
        {
            Id = 5, ShooterId = [0, 12, 15], ResetShooterCd = 1, RemoveTagBullet = [4], OpenAction = [7],
        });
        using var world = Buff(loader, new BuffRow { Id = 200, EffectId = [5] });

        var change = world.Get<BuffChangeBullet>(200);
        Assert.Equal((15, true, true), (change.ShooterId, change.ResetShooterCd, change.RemoveTag.Contains(4)));
        Assert.Equal([7], change.OpenAction.ToArray());
    }

    [Theory]
    [InlineData(-1, true, 3)] // not used in this battle
    [InlineData(2, true, 1)]
    [InlineData(3, false, 3)]
    public void A_revive_buff_keeps_only_the_stacks_this_battle_has_not_used(int used, bool revives, int stacks)
    {
        // For -1 the loop body never runs, so the game data holds no record of buff 200. Otherwise
        // each call records one used revive.
        var gameData = new CombatGameData();
        for (int i = 0; i < used; i++)
            gameData.AddReviveBuff(200);
        var loader = new FakeResourceLoader().With<IBuffReviveDef>(new BuffReviveRow { Id = 5, Delay = 1f, VfxPath = "fx/rise.prefab", InvincibleTime = 2f, Cure = 0.5f });
        using var world = Buff(loader, new BuffRow { Id = 200, StackInit = 3, EffectId = [5] }, gameData: gameData);

        Assert.Equal(revives, world.Has<BuffCanRevive>(200));
        // The row holds fx/rise.prefab, but hashing the bare name gives the same value, since
        // folder and extension do not count.
        if (revives)
            Assert.Equal(new BuffCanRevive { Delay = 1f, Vfx = ConfigUtils.GetResourcePathHashCode("rise"), InvincibleTime = 2f, HpRatio = 0.5f }, world.Get<BuffCanRevive>(200));
        // With a StackInit of 3 and 2 uses, 3 - 2 = 1 stack is left. With 3 uses nothing is left:
        // the revive component is missing and the stack count keeps its initial 3.
        Assert.Equal((byte)stacks, world.Get<BuffData>(200).StackCount);
    }

    /// <summary>
    /// Only the first case drops the stat change: a hero buff, no ability, a duration of at least
    /// 9999, no decrease condition and AlwaysOnChangeStat 0. The other cases each break one of
    /// these conditions and get one element. NaN counts as not lasting, because any ordered
    /// comparison with it is false.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 9999f, 0, 0, 0)]
    [InlineData(false, 0, 9998.9f, 0, 0, 1)]
    [InlineData(false, 0, float.NaN, 0, 0, 1)]
    [InlineData(true, 0, 9999f, 0, 0, 1)]
    [InlineData(false, 1, 9999f, 0, 0, 1)]
    [InlineData(false, 0, 9999f, 1, 0, 1)]
    [InlineData(false, 0, 10000f, 0, 1, 1)]
    public void A_lasting_hero_buff_of_no_ability_changes_stats_only_when_its_row_says_so(bool enemy, int ability, float duration, int decrease, int alwaysOn, int elements)
    {
        var loader = new FakeResourceLoader()
            .With<IAbilityDef>(new AbilityRow { Id = 1 })
            .With<IBuffChangeStatDef>(new BuffChangeStatRow { Id = 5, Attr = 3, Value = 0.2f, Type = 0f });
        var row = new BuffRow { Id = 200, Duration = duration, DecreaseCond = decrease == 1 ? [1, 1] : [], AlwaysOnChangeStat = alwaysOn, EffectId = [5] };
        using var world = Buff(loader, row, enemy, ability);

        var changes = Elements<BuffChangeAttr>(world, 200);
        Assert.Equal(elements, changes.Length);
        // A row Type of 0 comes out as an absolute change.
        if (elements == 1)
            Assert.Equal(new BuffChangeAttr { AttrId = 3, Delta = 0.2f, Absolute = true }, changes[0]);
    }

    /// <summary>
    /// The fields are colour, interval, duration and count, and each falls back by itself. In the
    /// second case the hex alpha 80 is 128 of 255, and the unreadable x gives the interval 0.2
    /// while 1.5 and 4 after it are still read. A colour that cannot be read becomes cyan.
    /// </summary>
    [Theory]
    [InlineData("red,0.5", 1f, 0f, 0f, 1f, 0.5f)]
    [InlineData("#00FF0080,x,1.5,4", 0f, 1f, 0f, 128f / 255f, 0.2f)]
    [InlineData("", 0f, 1f, 1f, 1f, 0.2f)]
    [InlineData("nocolour", 0f, 1f, 1f, 1f, 0.2f)]
    public void Ghost_effects_read_colour_interval_duration_and_count_with_defaults(string value, float r, float g, float b, float a, float interval)
    {
        var loader = new FakeResourceLoader().With<IBuffAddGhostEffectDef>(new BuffAddGhostEffectRow { Id = 5, Value = value });
        using var world = Buff(loader, new BuffRow { Id = 200, EffectId = [5] });

        var ghost = world.Get<BuffAddGhostEffectData>(200);
        Assert.Equal(new Vector4(r, g, b, a), ghost.Color);
        Assert.Equal(interval, ghost.Interval);
        // Only the value ending in 4 supplies a duration and a count; the others expect 0.6 and 0.
        Assert.Equal(value.EndsWith(",4") ? (1.5f, 4) : (0.6f, 0), (ghost.Dur, ghost.Count));
    }

    /// <summary>
    /// Comma and dollar sign both separate numbers, so the first value gives 1, 2 and 3 in one flat
    /// list. Eight integers are too many. Text that is no number and a number above the int maximum
    /// of 2147483647 end in the same message.
    /// </summary>
    [Theory]
    [InlineData("1,2$3", null)]
    [InlineData("1,2,3,4$5,6,7,8", "damageFactorDef.Param过长，不能超过16对。id：5")]
    [InlineData("1,x", "tag不能超过int.Max. id：5")]
    [InlineData("1,99999999999", "tag不能超过int.Max. id：5")]
    public void Damage_factors_hold_at_most_seven_integers(string factors, string? error)
    {
        var loader = new FakeResourceLoader()
            .With<IAbilityDef>(new AbilityRow { Id = 1, BuffId = [200] })
            .With<IBuffDef>(new BuffRow { Id = 200, EffectId = [5] })
            .With<IBuffDamageFactorDef>(new BuffDamageFactorRow { Id = 5, DamageFactor = factors });
        using var world = new TemplateTestWorld(loader);

        // Loading goes through ability 1, which lists buff 200, so that the exception is caught
        // here while the world already exists and is still disposed.
        var thrown = Record.Exception(() => world.Load(1));

        // A null error expects no exception at all, because the message of a missing exception is
        // null as well.
        Assert.Equal(error, thrown?.Message);
        if (error == null)
            Assert.Equal([1, 2, 3], world.Get<DamageFactorData>(200).Param.ToArray());
    }

    [Fact]
    public void Attribute_changes_with_unknown_tags_are_reported_and_kept()
    {
        var loader = new FakeResourceLoader()
            .With<ITagDef>(new TagRow { Id = 3 })
            .With<IBuffShooterAttrChangeDef>(new BuffShooterAttrChangeRow { Id = 5, Override = "1,0.5$2,3,4", Tags = [3, 8] })
            .With<IBuffAttrChangeDef>(new BuffAttrChangeRow { Id = 6, Type = 4, Param = 1.5f, Tags = [9] });
        using var log = new LogCapture();
        using var world = Buff(loader, new BuffRow { Id = 200, EffectId = [5, 6] });

        // Tag 3 has a row and is not reported. Tag 8 is reported twice, once for each of the two
        // Override groups, and tag 9 once. The messages say that the tag table lacks the id.
        Assert.Equal(["标签表无Tag id：+8", "标签表无Tag id：+8", "标签表无Tag id：+9"], log.Lines.Select(l => l.Message.Split('\n')[0]));
        var changes = Elements<BuffShooterAttrChangeData>(world, 200);
        Assert.Equal([(1, new[] { 0.5f }), (2, new[] { 3f, 4f })], changes.Select(c => (c.Type, c.ParamList.ToArray())));
        Assert.True(world.Manager.HasBuffer<BuffShooterAttrChangeAddedData>(world.Template(200)));
        Assert.Equal(4, world.Get<BuffAttrChangeData>(200).Type);
    }

    [Fact]
    public void Buff_states_come_in_pairs_and_an_odd_list_stops_the_load()
    {
        var loader = new FakeResourceLoader()
            .With<IBuffAddBuffStateDef>(new BuffAddBuffStateRow { Id = 5, Value = [300, 1, 301, 2], Type = 4, EnableType = 1, CheckSource = 0, AutoRemoveBuff = 1 })
            .With<IBuffAddBuffStateDef>(new BuffAddBuffStateRow { Id = 6, Value = [300] })
            .With<IBuffDef>(new BuffRow { Id = 201, EffectId = [6] })
            .With<IAbilityDef>(new AbilityRow { Id = 1, BuffId = [201] });
        using var world = Buff(loader, new BuffRow { Id = 200, EffectId = [5] });

        var reset = world.Get<BuffResetBuffState>(200);
        // Both flags come out opposite to the row's numbers: CheckSource 0 gives true and
        // AutoRemoveBuff 1 gives false.
        Assert.True(reset.CheckSource);
        Assert.False(reset.AutoRemove);
        // Each pair is a buff id followed by its value, and the row's Type is copied into every
        // pair.
        Assert.Equal([new AddBuffState { BuffId = 300, Type = 4, Value = 1 }, new AddBuffState { BuffId = 301, Type = 4, Value = 2 }], reset.ResetStateData.ToArray());
        // Ability 1 leads to buff 201 and effect 6, whose list of one value has no partner for
        // 300.
        Assert.Throws<InvalidOperationException>(() => world.Load(1));
    }

    [Fact]
    public void The_passes_collect_damage_spawns_and_commands_over_every_effect_id()
    {
        var loader = new FakeResourceLoader()
            .With<IBuffDamageDef>(new BuffDamageRow { Id = 5, Type = 2, Damage = 10f, SctType = 3, DamageFlag = [4, 128], Tags = [2] })
            .With<IBuffSpawnDef>(new BuffSpawnRow { Id = 6, Spawn = [7, 8], Cd = 1.5f, DropId = 40, AiSummonId = 9, AppointPlayer = 1 })
            .With<IDropGroupDef>(new DropGroupRow { Id = 40 })
            .With<IBuffSpawnDef>(new BuffSpawnRow { Id = 7, DropId = 41 })
            .With<IBuffExecuteActionDef>(new BuffExecuteActionRow { Id = 8, Groups = [1], Duration = 2f })
            .With<IBuffExecuteActionDef>(new BuffExecuteActionRow { Id = 9, Groups = [2, 3], Duration = 4f })
            .With<IBuffShieldDef>(new BuffShieldRow { Id = 6 }); // the chain takes 6 as a shield; the spawn pass still sees it
        using var world = Buff(loader, new BuffRow { Id = 200, EffectId = [5, 6, 7, 8, 9] });

        var damage = Assert.Single(Elements<BuffDamage>(world, 200));
        // The flag values 4 and 128 are combined into one DamageFlag.
        Assert.Equal((2, 10f, (short)3, DamageFlag.NoSummon | DamageFlag.IgnoreShield, true), (damage.type, damage.damage, damage.showType, damage.DamageFlag, damage.Tags.Contains(2)));
        var spawns = Elements<BuffSpawn>(world, 200);
        Assert.Equal(["7,8", ""], spawns.Select(s => string.Join(",", s.SpawnId.ToArray())));
        // Drop group 40 has a row and is kept. Group 41 has none, so the second element stands
        // with a drop id of 0 instead of being left out.
        Assert.Equal([(1.5f, 40, 9, 1), (0f, 0, 0, 0)], spawns.Select(s => (s.CdMax, s.DropGroupId, s.AiSummonDefId, s.AppointPlayer)));
        Assert.True(world.Has<BuffShield>(200));
        var command = world.Get<BuffExecuteCommandGroup>(200);
        // Rows 8 and 9 both carry commands, but the template has one command component, so the
        // later row wins with groups 2 and 3 and duration 4.
        Assert.Equal([2, 3], command.Groups.ToArray());
        Assert.Equal(4f, command.Duration);
    }

    [Fact]
    public void Each_table_of_the_chain_gives_its_component()
    {
        // Each id from 1 to 14 has a row in one effect table only, so no row can hide another and
        // each result below can be traced to its id.
        var loader = new FakeResourceLoader()
            .With<IBuffAddEffectWhenDeadDef>(new BuffAddEffectWhenDeadRow { Id = 1, Type = 1, Arg1 = 3.9f, Arg2 = 9.9f })
            .With<IBuffAttrShieldDef>(new BuffAttrShieldRow { Id = 2, AttrId = 5, Param = 0.5f })
            .With<IBuffSuicideDef>(new BuffSuicideRow { Id = 3, Delay = 2f })
            .With<IBuffAttrCorrectionByHpDef>(new BuffAttrCorrectionByHpRow { Id = 4, AttrId = 6, Value = 0.01f, EffectHp = 10f, MaxValue = 5f, Type = 2 })
            .With<IBuffScaleChangeDef>(new BuffScaleChangeRow { Id = 5, Scale = 1.5f, Time = 0.3f, EnableModelScale = 0, EnableRvoAgentScale = 1 })
            .With<IBuffColorChangeDef>(new BuffColorChangeRow { Id = 6, R = 1f, A = 0.5f })
            .With<IBuffRangeGainDef>(new BuffRangeGainRow { Id = 7, Radius = 3f, BuffIds = [201] })
            .With<IBuffAttractMonsterDef>(new BuffAttractMonsterRow { Id = 8, Type = 1, Radius = 4f, Speed = 2f })
            .With<IBuffDisPlayerPosDef>(new BuffDisPlayerPosRow { Id = 9, Type = 1, Param = [1, 2] })
            .With<IBuffChangePrefabDef>(new BuffChangePrefabRow { Id = 10, ModelId = 80, ChangeRadius = 1.2f })
            .With<IModelDef>(new ModelRow { Id = 80, SkeletonPath = "units/bear.prefab" })
            .With<IBuffResetBulletShooterCdDef>(new BuffResetBulletShooterCdRow { Id = 11, BulletShooterIds = [10], Radius = 5f, Internal = 0.5f })
            .With<IBuffAttrListenerDef>(new BuffAttrListenerRow { Id = 12, Spawn = [3], Cd = 2f })
            .With<IBuffShooterExtendDef>(new BuffShooterExtendRow { Id = 13, AddCapacity = 2, AttackNum = [3, 1], ShooterId = [10] })
            .With<IBuffShowHpDef>(new BuffShowHpRow { Id = 14 });
        using var world = Buff(loader, new BuffRow { Id = 200, EffectId = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14] });

        // The float arguments are cut, not rounded: 3.9 becomes 3 and 9.9 becomes 9.
        Assert.Equal(new BuffAddAmmoWhenDead { Ammo = 3, Max = 9 }, world.Get<BuffAddAmmoWhenDead>(200));
        Assert.Equal(new BuffAttrShield { AttrId = 5, Param = 0.5f }, world.Get<BuffAttrShield>(200));
        Assert.Equal(2f, world.Get<DelayDestroy>(200).RemainingTime);
        // The row's Value of 0.01 arrives a hundred times larger, as 1. Here Type 2 means
        // absolute, whereas a stat change row uses 0 for that.
        Assert.Equal(new BuffChangeAttrWhenHpChange { AttrId = 6, ValPerPercentage = 1f, Percentage = 10f, Max = 5f, Absolute = true }, world.Get<BuffChangeAttrWhenHpChange>(200));
        // EnableModelScale 0 turns model scaling on. The whole struct is compared, so fields not
        // named here must keep their defaults.
        Assert.Equal(new SpriteScaleChange { Rate = 1.5f, SingleRate = 1.5f, Time = 0.3f, EnableModelScale = true }, world.Get<SpriteScaleChange>(200));
        Assert.Equal(new SpriteColorChange { R = 1f, A = 0.5f }, world.Get<SpriteColorChange>(200));
        Assert.Equal([201], world.Get<BuffRangeGain>(200).BuffIds.ToArray());
        Assert.Equal(new BuffAttractToSourceData { Radius = 4f, Speed = 2f }, world.Get<BuffAttractToSourceData>(200));
        Assert.Equal([1, 2], world.Get<BuffImmunityDamageByDis>(200).Groups.ToArray());
        var change = world.Get<BuffChangePrefab>(200);
        // Id is the effect id 10, while the path hash comes from the skeleton path of model 80, so
        // the model row has to be present.
        Assert.Equal((10, 80, ConfigUtils.GetResourcePathHashCode("bear"), 1.2f), (change.Id, change.ModelDefId, change.PrefabPath, change.ChangeRadius));
        Assert.Equal((0.5f, 5f), (world.Get<BuffResetShooter>(200).Interval, world.Get<BuffResetShooter>(200).Radius));
        Assert.True(world.Has<BuffAttrChangedListener>(200));
        // The listener row stores its spawn ids in the same BuffSpawn buffer that spawn rows use.
        Assert.Equal([3], Assert.Single(Elements<BuffSpawn>(world, 200)).SpawnId.ToArray());
        // The two AttackNum values have separate roles: 3 is the stack needed and 1 the attacks
        // added.
        Assert.Equal(new BuffResetShooterClip { AddCapacityNum = 2, AttackNeedStack = 3, AddAttackNum = 1, ShooterIds = FixedList64Bytes<int>.From([10]) }, world.Get<BuffResetShooterClip>(200));
        Assert.True(world.Has<BuffShowHpTag>(200));
        Assert.False(world.Has<SyncSourceTranslation>(200)); // a listener's spawn is not a spawn effect
    }
}
