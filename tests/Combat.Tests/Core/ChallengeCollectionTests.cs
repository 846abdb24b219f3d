/*
 * Tests how challenge progress is collected while a battle runs. Battle builds a world with one
 * active challenge kind, a player and a few table rows; a test then adds the entities or
 * components that signal a kill, heal, buff or destroyed bullet, ticks the world, and compares the
 * entries stored for that kind. An entry is an Int3, often with a key such as a tag or monster id
 * in x and a count in z. A list starts with (0, 0, 0), which takes counts without a key, while
 * keyed counts are usually appended after it.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Core.Components;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Tests.Support;
using Entities;
using Mathematics;

namespace Combat.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class ChallengeCollectionTests
{
    /// <summary>
    /// Owns one test world, so each test must dispose it. With withTasks false the task list is
    /// null, and collection stays off.
    /// </summary>
    public sealed class Battle : IDisposable
    {
        public readonly CombatTestWorld Test;

        public Battle(int kind, bool withTasks = true)
        {
            // Rows for the kinds that look up tags or groups. Bullet 50 has no tags, bullet 51
            // shares tag 7 with buff 60, and ability 71 exists in the hidden table alone. Ids 98
            // and 99 have no row, which the missing-row cases rely on.
            var loader = new FakeResourceLoader { CurHeroId = 1001 }
                .With<IBulletDef>(new BulletRow { Id = 50 })
                .With<IBulletDef>(new BulletRow { Id = 51, Tags = [7, 9] })
                .With<IBuffDef>(new BuffRow { Id = 60, Tags = [7] })
                .With<IBuffDef>(new BuffRow { Id = 61, Tags = [3] })
                .With<IAbilityDef>(new AbilityRow { Id = 70, GroupId = 44 })
                .With<IHiddenAbilityDef>(new HiddenAbilityRow { Id = 71, GroupId = 45 });
            Test = new CombatTestWorld(loader);
            Test.Context.GameData = new CombatGameData { TaskComplete = withTasks ? [0] : null };
            Test.Context.AddChallengeTaskDic(kind);
            var player = Manager.CreateEntity(typeof(LocalTranslation), typeof(PlayerTag));
            Test.Context.playerEntity = player;
        }

        public EntityManager Manager => Test.Manager;
        public CombatContext Context => Test.Context;

        /// <summary>
        /// LastDamage marks the unit as killed by the given entry. The unit gets an id only when
        /// monsterId is not 0, and a kill without one leaves kind 24 unchanged.
        /// </summary>
        public Entity Kill(DamageData entry, Vector2 at = default, int monsterId = 0)
        {
            var unit = Manager.CreateEntity(typeof(LocalTranslation), typeof(EnemyTag));
            Manager.SetComponent(unit, new LocalTranslation { Value = at });
            if (monsterId != 0)
                Manager.AddComponent(unit, new IdData { ID = monsterId });
            Manager.AddComponent(unit, new LastDamage { DamageData = entry });
            return unit;
        }

        public List<Int3> Entries(int kind) => Context.GetTaskDic()[kind];

        public void Dispose() => Test.Dispose();
    }

    private static Int3 E(int x, int y, int z) => new(x, y, z);

    /// <summary>
    /// Each case holds a name, a kind, the setup and the whole expected list. Distance is cut to
    /// whole units: (3, 4.9) lies about 5.75 from the player at the origin and is stored as 5. Buff
    /// 60 and bullet 51 both carry tag 7, so one kill gives that tag 2, while a bullet row without
    /// tags counts under 0. In kind 30 each damage part has its own key, with physical 0, magical 2
    /// and summon 3, and the normal part adds nothing.
    /// </summary>
    public static TheoryData<string, int, Action<Battle>, Int3[]> KillKinds() => new()
    {
        { "three kills", 4, b => { b.Kill(default); b.Kill(default); b.Kill(default); }, [E(0, 0, 3)] },
        { "distance", 5, b => b.Kill(default, new Vector2(3f, 4.9f)), [E(0, 0, 0), E(5, 0, 1)] },
        { "distance again", 6, b => b.Kill(default, new Vector2(3f, 4.9f)), [E(0, 0, 0), E(5, 0, 1)] },
        { "distance without a player position", 5, b => { b.Manager.RemoveComponent<LocalTranslation>(b.Context.playerEntity); b.Kill(default); }, [E(0, 0, 0)] },
        { "by a summon", 7, b => { var s = b.Manager.CreateEntity(typeof(SummonedBy)); b.Kill(new DamageData { instigator = s }); }, [E(0, 0, 1)] },
        { "by a unit not summoned", 7, b => b.Kill(new DamageData { instigator = b.Context.playerEntity }), [E(0, 0, 0)] },
        { "bullet row without tags", 8, b => b.Kill(new DamageData { BulletId = 50 }), [E(0, 0, 1)] },
        { "buff and bullet both count", 8, b => b.Kill(new DamageData { BuffId = 60, BulletId = 51 }), [E(0, 0, 0), E(7, 0, 2)] },
        { "rows missing", 8, b => b.Kill(new DamageData { BuffId = 99, BulletId = 98 }), [E(0, 0, 0)] },
        { "hero", 9, b => b.Kill(default), [E(1001, 0, 1)] },
        { "group", 10, b => { b.Kill(new DamageData { Group = 12 }); b.Kill(default); }, [E(0, 0, 0), E(12, 0, 1)] },
        { "standing", 11, b => b.Kill(default), [E(0, 0, 1)] },
        { "walking", 11, b => { b.Context.input = new Vector2(0f, 1f); b.Kill(default); }, [E(0, 0, 0)] },
        { "monster id", 24, b => { b.Kill(default, monsterId: 301); b.Kill(default); }, [E(0, 0, 0), E(301, 0, 1)] },
        { "instant kill", 25, b => { b.Kill(new DamageData { type = 5 }); b.Kill(new DamageData { type = 1 }); }, [E(0, 0, 1)] },
        { "critical", 26, b => { b.Kill(new DamageData { Flags = DamageFlag.IsCritical }); b.Kill(default); }, [E(0, 0, 1)] },
        { "physical and magical parts", 30, b => b.Kill(new DamageData { MultAttr = new MultAttr { Physic = 1f, Magic = 2f } }), [E(0, 0, 1), E(2, 0, 1)] },
        { "summon part", 30, b => b.Kill(new DamageData { MultAttr = new MultAttr { Summon = 1f, Normal = 3f } }), [E(0, 0, 0), E(3, 0, 1)] },
    };

    [Theory]
    [MemberData(nameof(KillKinds))]
    public void A_kill_records_each_active_kind_as_the_table_gives_it(string name, int kind, Action<Battle> arrange, Int3[] expected)
    {
        using var battle = new Battle(kind);
        arrange(battle);

        battle.Test.Tick();

        // The order counts as well, so a keyed entry must come after the zero entry where both are
        // expected.
        Assert.True(expected.SequenceEqual(battle.Entries(kind)), $"{name}: {string.Join(" ", battle.Entries(kind))}");
    }

    [Fact]
    public void A_killing_entry_is_counted_once_although_its_marker_stays_until_the_next_tick()
    {
        using var battle = new Battle(4);
        var unit = battle.Kill(default);

        battle.Test.Tick();
        Assert.True(battle.Manager.HasComponent<LastDamage>(unit));
        // The marker is still there when the next tick starts, and must not raise the count to 2
        // before it is removed.
        battle.Test.Ticks(2);

        Assert.False(battle.Manager.HasComponent<LastDamage>(unit));
        Assert.Equal([E(0, 0, 1)], battle.Entries(4));
    }

    [Fact]
    public void Heals_sum_their_whole_amounts()
    {
        using var battle = new Battle(20);
        // The fraction is dropped, so 12.7 adds 12, and the later ticks must not add the same heal
        // again.
        battle.Manager.AddComponent(battle.Context.playerEntity, new RecoveryData { RecoveryHp = 12.7f });

        battle.Test.Ticks(3);

        Assert.Equal([E(0, 0, 12)], battle.Entries(20));
    }

    [Fact]
    public void Damage_in_the_tick_that_reaches_12_7_seconds_reads_12_then_0()
    {
        using var battle = new Battle(18);
        // One frame short of 12.7, so the first tick reaches it. The damage marker ends the run in
        // that same tick, which still stores the 12 whole seconds in x; the next tick overwrites
        // them with 0 because the timer has restarted.
        battle.Context.NoDamageTime = 12.7f - TickDriving.FrameSeconds;
        battle.Manager.AddComponent<NoDamageTime>(battle.Context.playerEntity);

        battle.Test.Tick();
        Assert.Equal([E(12, 0, 0)], battle.Entries(18));
        battle.Test.Tick();

        Assert.Equal([E(0, 0, 0)], battle.Entries(18));
    }

    [Fact]
    public void A_revive_is_remembered_for_the_boss_challenge()
    {
        using var battle = new Battle(2);
        // The component is only a signal: it is removed after being read, and the context's flag
        // keeps the fact.
        battle.Manager.AddComponent(battle.Context.playerEntity, new PlayerUsedRevive { buffId = 5 });

        battle.Test.Ticks(2);

        Assert.True(battle.Context.UsedRevive);
        Assert.False(battle.Manager.HasComponent<PlayerUsedRevive>(battle.Context.playerEntity));
    }

    [Fact]
    public void Tagged_buffs_on_enemies_record_their_whole_seconds_the_last_one_of_a_tag_winning()
    {
        using var battle = new Battle(19);
        var enemy = battle.Manager.CreateEntity(typeof(EnemyTag));
        var stranger = battle.Manager.CreateEntity();
        // Attaches a buff to a unit through SourceEntity. The remaining time of 100 keeps it from
        // running out during the test.
        Entity Buff(Entity on, float seconds)
        {
            var buff = battle.Manager.CreateEntity(typeof(HasTag));
            battle.Manager.AddComponent(buff, new SourceEntity(on));
            battle.Manager.AddComponent(buff, new BuffData { FirstTag = 4, AccumulateTime = seconds, StackCount = 1, RemainingTime = 100f });
            return buff;
        }
        var onEnemy = Buff(enemy, 2.5f);
        Buff(enemy, 5.5f);
        Buff(stranger, 9f);

        float step = battle.Test.Tick();

        // The two buffs on the enemy share tag 4. Their times are not summed; the later 5.5 stands
        // and is cut to 5. The 9 seconds are ignored because their unit has no EnemyTag.
        Assert.Equal([E(0, 0, 0), E(4, 0, 5)], battle.Entries(19));
        // Collecting does not reset the buff's own time, which has simply grown by the tick's
        // step.
        Assert.Equal(2.5f + step, battle.Manager.GetComponent<BuffData>(onEnemy).AccumulateTime, 4);
    }

    [Fact]
    public void Two_enemies_given_one_tagged_buff_hold_two_entries_and_a_repeat_adds_nothing()
    {
        using var battle = new Battle(21);
        var hero = battle.Context.playerEntity;
        battle.Manager.AddComponent<AddBuffToEnemyState>(hero);
        var added = battle.Manager.AddBuffer<AddBuffToEnemy>(hero);
        // Entries are keyed by the buff's tag and the target, so buff 61 with tag 3 gives (3, 10)
        // and (3, 11). Buff 99 has no row and leaves nothing.
        added.Add(new AddBuffToEnemy { BuffId = 61, TargetIndex = 10 });
        added.Add(new AddBuffToEnemy { BuffId = 61, TargetIndex = 11 });
        added.Add(new AddBuffToEnemy { BuffId = 99, TargetIndex = 12 });

        battle.Test.Tick();
        // The pair of tag 3 and target 10 is already stored, so this adds no entry and leaves its
        // z at 1.
        battle.Manager.GetBuffer<AddBuffToEnemy>(hero).Add(new AddBuffToEnemy { BuffId = 61, TargetIndex = 10 });
        battle.Test.Tick();

        Assert.Equal([E(0, 0, 0), E(3, 10, 1), E(3, 11, 1)], battle.Entries(21));
        // The buffer is emptied once read, while the state component stays on the hero.
        Assert.Equal(0, battle.Manager.GetBuffer<AddBuffToEnemy>(hero).Length);
        Assert.True(battle.Manager.HasComponent<AddBuffToEnemyState>(hero));
    }

    [Fact]
    public void Destroyed_enemy_bullets_count_by_the_group_of_the_ability_or_hidden_ability()
    {
        using var battle = new Battle(22);
        // Ability 70 has group 44, and 71 is found through the hidden table with group 45. Id 99
        // is in neither table and is not counted. The two bullets of ability 70 give 2, and
        // further ticks must not count them again.
        foreach (int ability in new[] { 70, 71, 70, 99 })
            battle.Manager.AddComponent(battle.Manager.CreateEntity(), new WithStandBullet { AbilityId = ability });

        battle.Test.Ticks(3);

        Assert.Equal([E(0, 0, 0), E(44, 0, 2), E(45, 0, 1)], battle.Entries(22));
    }

    [Fact]
    public void A_breakable_box_dying_over_several_ticks_is_counted_once()
    {
        using var battle = new Battle(24);
        // The box is disabled and has no EnemyTag, yet it must be found; its id is counted under
        // the same kind as monster ids.
        var box = battle.Manager.CreateEntity(typeof(DyingTag), typeof(Disabled));
        battle.Manager.AddComponent(box, new WoodenBoxTag { Id = 900 });

        battle.Test.Ticks(3);

        Assert.Equal([E(0, 0, 0), E(900, 0, 1)], battle.Entries(24));
    }

    [Fact]
    public void A_battle_without_a_task_list_records_nothing_and_a_later_battle_with_one_collects()
    {
        using var battle = new Battle(4, withTasks: false);
        battle.Kill(default);
        battle.Test.Ticks(2);
        // The kind is active, but without a task list the kill leaves its entry at zero.
        Assert.Equal([E(0, 0, 0)], battle.Entries(4));
        Assert.False(ChallengeDataCollectSystem.IsCollectionEnabled());

        // Kind 4 is not added again, so it has to survive the reset. The new record supplies the
        // task list that turns collection on, and the final count of 1 covers the second kill
        // alone.
        battle.Context.Reset();
        battle.Context.GameData = new CombatGameData { TaskComplete = [0] };
        battle.Kill(default);
        battle.Test.Ticks(2);

        Assert.Equal([E(0, 0, 1)], battle.Entries(4));
        Assert.True(ChallengeDataCollectSystem.IsCollectionEnabled());
    }

    [Fact]
    public void A_completed_kind_stops_counting_and_no_longer_asks_for_killing_entries()
    {
        using var battle = new Battle(4);
        // Killing entries are asked for only while an active kind needs them. Kind 4 is the only
        // one here, so completing it ends the need.
        Assert.True(ChallengeDataCollectSystem.IsHaveLastDamage());
        battle.Context.AddChallengeComp(4);
        battle.Kill(default);

        battle.Test.Ticks(2);

        Assert.Equal([E(0, 0, 0)], battle.Entries(4));
        Assert.False(ChallengeDataCollectSystem.IsHaveLastDamage());
    }
}
