/*
 * Plays boss fights and barriers through BossSystem and BarrierSystem without the rest of the game
 * loop. A Fight holds a battle whose wave rows are loaded before both systems are reset; Update
 * then runs the bosses first and the barriers second. A boss enters with a DelayEnable, Wake takes
 * that off, and adding DyingTag by hand starts its death, which the next Update handles. Results
 * are read from the shared CombatContext (clock scale, game result, fight area) and from the wall,
 * sound and warning entities.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Enemies;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Enemies;

[Collection(ProcessWideState.Name)]
public sealed class BossFightTests
{
    private sealed class Fight : IDisposable
    {
        public readonly WaveTestWorld World = new();

        /// <summary>
        /// The resets come last, after context and rows are in place. A test that changes monster
        /// types or drops afterwards has to call ResetBattle again, as the candidate drop test
        /// does.
        /// </summary>
        public Fight(params MonsterConfigRow[] rows)
        {
            World.AddPlayer();
            World.Context.GameData = new CombatGameData { Type = 1 };
            World.Context.CombatEndTime = 900f;
            foreach (var row in rows)
                World.AddWave(row);
            Bosses.ResetBattle();
            Barriers.ResetBattle();
        }

        public EntityManager Manager => World.Manager;
        public CombatContext Context => World.Context;
        public BossSystem Bosses => World.Test.World.GetExistingSystem<BossSystem>()!;
        public BarrierSystem Barriers => World.Test.World.GetExistingSystem<BarrierSystem>()!;

        /// <summary>
        /// The entrance is modelled by DelayEnable alone. Nothing in Update is relied on to count
        /// it down; tests end it with Wake.
        /// </summary>
        public Entity Boss(int monsterId, int wave, bool entering = true)
        {
            var boss = Manager.CreateEntity(ComponentType.ReadWrite<IdData>(), ComponentType.ReadWrite<BossTag>(),
                ComponentType.ReadWrite<LocalTranslation>(), ComponentType.ReadWrite<EnemyTag>());
            Manager.SetComponent(boss, new IdData { ID = monsterId, Wave = wave });
            if (entering)
                Manager.AddComponent(boss, new DelayEnable { RemainingTime = 1.5f });
            return boss;
        }

        public void Wake(Entity boss) => Manager.RemoveComponent<DelayEnable>(boss);

        public void Update()
        {
            // Bosses go first so that barriers see the end of a fight in the same update; the
            // shared row test expects its walls to be dying after a single call.
            Bosses.Update();
            Barriers.Update();
        }

        public int Walls(bool dying = false)
        {
            // IncludeDisabled also counts walls that are not enabled yet, such as those still
            // waiting out a warning. Dying walls are counted separately, so a wall is in one of
            // the two counts and never in both.
            var builder = Manager.Query().Read<BarrierTag>().IncludeDisabled();
            if (dying)
                builder.Read<DyingTag>();
            else
                builder.None<DyingTag>();
            return builder.Build().CalculateEntityCount();
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void An_entrance_clears_ordinary_monsters_and_stops_the_clock_but_spares_player_side_summoners()
    {
        using var fight = new Fight();
        var m = fight.Manager;
        // The grunt would shoot on death. The entrance must strip SpawnBulletWhenDying as well as
        // mark it dying, or clearing the field would fill it with bullets.
        var grunt = m.CreateEntity(ComponentType.ReadWrite<EnemyTag>(), ComponentType.ReadWrite<SpawnBulletWhenDying>());
        var box = m.CreateEntity(ComponentType.ReadWrite<EnemyTag>(), ComponentType.ReadWrite<WoodenBoxTag>());
        // BelongsToPlayer is left false here, which makes this an enemy summoner. It is expected
        // to be destroyed outright, not marked dying.
        var enemySummoner = m.CreateEntity(ComponentType.ReadWrite<SummonAtInterval>());
        var playerSummoner = m.CreateEntity(ComponentType.ReadWrite<SummonAtInterval>());
        m.SetComponent(playerSummoner, new SummonAtInterval { SpawnData = new SpawnData { BelongsToPlayer = true } });
        fight.Boss(6, wave: 3);
        fight.Update();
        Assert.True(m.HasComponent<DyingTag>(grunt));
        Assert.False(m.HasComponent<SpawnBulletWhenDying>(grunt));
        Assert.False(m.HasComponent<DyingTag>(box));
        Assert.False(m.Exists(enemySummoner));
        Assert.True(m.Exists(playerSummoner));
        Assert.Equal(0f, fight.Context.CombatTimeScale);
        Assert.True(fight.Context.IsBossTime);
    }

    [Fact]
    public void With_a_boss_time_scale_the_boss_comes_in_without_clearing_or_stopping()
    {
        using var fight = new Fight();
        // A boss time scale other than 0 keeps the battle clock running at that scale, so the
        // ordinary monsters stay too.
        fight.Context.BossTimeScale = 1f;
        var grunt = fight.Manager.CreateEntity(ComponentType.ReadWrite<EnemyTag>());
        fight.Boss(6, wave: 3);
        fight.Update();
        Assert.False(fight.Manager.HasComponent<DyingTag>(grunt));
        Assert.Equal(1f, fight.Context.CombatTimeScale);
    }

    /// <summary>
    /// The second number is the death sound. A 0 there and a list with only one number both mean
    /// there is none.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 44 }, 44)]
    [InlineData(new[] { 3, 0 }, 0)]
    [InlineData(new[] { 3 }, 0)]
    public void A_dying_boss_asks_for_its_death_sound_unless_it_has_none(int[] audio, int expected)
    {
        using var fight = new Fight();
        fight.World.Loader.MonsterAudio[6] = audio;
        var boss = fight.Boss(6, wave: 3);
        fight.Update();
        fight.Wake(boss);
        fight.Manager.AddComponent<DyingTag>(boss);
        fight.Update();
        // The sound request is recorded in the command buffer, so it must be played back before
        // the query can find it.
        fight.World.Test.World.GetExistingSystem<EndSimulationCommandBufferSystem>()!.Update();

        var sounds = fight.Manager.Query().Read<AudioEffect>().Build().ToComponentArray<AudioEffect>().Select(a => a.audioId);
        Assert.Equal(expected == 0 ? [] : [expected], sounds);
    }

    /// <summary>
    /// The fight ends at 900, as set in Fight. A last boss dying at 100 sets the stopped clock
    /// going again at scale 1; at 900 the battle is won and the clock stays at 0. The kill counts
    /// in both cases.
    /// </summary>
    [Theory]
    [InlineData(100f, 1f, GameStatus.Running)]
    [InlineData(900f, 0f, GameStatus.PlayerWin)]
    public void The_last_boss_restarts_the_clock_or_wins_at_the_end_time(float combatTime, float scale, int result)
    {
        using var fight = new Fight();
        var boss = fight.Boss(6, wave: 3);
        fight.Update();
        fight.Wake(boss);
        fight.Context.CombatTime = combatTime;
        fight.Manager.AddComponent<DyingTag>(boss);
        fight.Update();
        Assert.Equal(scale, fight.Context.CombatTimeScale);
        Assert.Equal(result, fight.Context.GameResult);
        Assert.Equal(1, fight.Context.GameData!.KillBoss);
        Assert.False(fight.Context.IsBossTime);
    }

    [Fact]
    public void Two_bosses_of_one_row_join_once_and_the_first_down_ends_the_rows_fight_and_its_barrier()
    {
        using var fight = new Fight(new MonsterConfigRow { Id = 3, Monster = 6, Group = 1 });
        // Ties wave row 3 to barrier 1001, so the walls belong to the row and not to one boss
        // entity.
        fight.Context.BossBarrierDict[3] = 1001;
        fight.World.Loader.With<IBarrierDef>(new BarrierRow { Id = 1001, Param = [0f, 0f, 5f], WarningTime = 0f });
        var first = fight.Boss(6, wave: 3);
        var second = fight.Boss(6, wave: 3);
        fight.Update();
        Assert.Equal([3], fight.Bosses.BossList);
        // The row joins through its first boss only; the second adds neither a list entry nor a
        // second ring of walls, so the count stays at 120.
        Assert.Equal([first], fight.Context.bossEntityList);
        Assert.Equal(120, fight.Walls());
        fight.Wake(first);
        fight.Wake(second);
        // The boss that dies is the one not listed in bossEntityList, which shows that either boss
        // of the row can end its fight.
        fight.Manager.AddComponent<DyingTag>(second);
        fight.Update();
        // The row's fight is over although its other boss still lives; the walls fall with it, once.
        Assert.Empty(fight.Bosses.BossList);
        Assert.Equal(1, fight.Context.GameData!.KillBoss);
        Assert.Equal(1f, fight.Context.CombatTimeScale);
        Assert.Equal(120, fight.Walls(dying: true));
        Assert.Equal(0, fight.Context.BossFightArea.Type);
        fight.Update();
        // The survivor dies after the row's fight has ended, so the kill count must stay at 1.
        fight.Manager.AddComponent<DyingTag>(first);
        fight.Update();
        Assert.Equal(1, fight.Context.GameData!.KillBoss);
    }

    /// <summary>
    /// The first row is due at 10 and seen at 11, one second late, so its warning shows. The second
    /// is due at 20 and first seen at 23, three seconds late, so it is skipped.
    /// </summary>
    [Fact]
    public void A_warning_more_than_two_seconds_late_is_dropped()
    {
        using var fight = new Fight(
            new MonsterConfigRow { Id = 1, Monster = -1, StartTime = 10, CameraSizeDelta = 2f },
            new MonsterConfigRow { Id = 2, Monster = -2, StartTime = 20 });
        fight.Update();
        fight.Context.CombatTime = 11f;
        fight.Update();
        Assert.Equal(-1, fight.Context.EarlyWarningType);
        Assert.Equal(2f, fight.Context.CameraSizeDelta);
        // Cleared by hand so that any warning written by the next update would be noticed.
        fight.Context.EarlyWarningType = 0;
        fight.Context.CombatTime = 23f;
        fight.Update();
        Assert.Equal(0, fight.Context.EarlyWarningType);
    }

    [Fact]
    public void Candidate_drops_are_shared_out_and_the_remainder_goes_to_the_last_boss_row()
    {
        using var fight = new Fight(
            new MonsterConfigRow { Id = 1, Monster = 6, StartTime = 100 },
            new MonsterConfigRow { Id = 2, Monster = 6, StartTime = 200 });
        fight.World.Loader.MonsterTypes[6] = 2;
        fight.Context.GameData!.Drops.AddRange([1001, 1002, 1003, 1004, 1005]);
        // The constructor's reset ran before the monster type and the drops were set, so the
        // shares must be worked out anew.
        fight.Bosses.ResetBattle();
        fight.Update();
        // Five drops over two rows give 5 / 2 = 2 each, and the one left over goes to the last
        // row, making 3.
        Assert.Equal(2, fight.Bosses.ExtraDropsOf(1)!.Count);
        Assert.Equal(3, fight.Bosses.ExtraDropsOf(2)!.Count);
        // Sorting the joined lists checks that each drop is handed out exactly once without fixing
        // which row gets which.
        Assert.Equal([1001, 1002, 1003, 1004, 1005], fight.Bosses.ExtraDropsOf(1)!.Concat(fight.Bosses.ExtraDropsOf(2)!).Order());
    }

    /// <summary>
    /// The rows are listed with the later one first, so the order must come from StartTime. At 30
    /// only row 8 may rise, and its walls carry wave 8, by which their drops are looked up; row 7
    /// adds another 34 walls at 60.
    /// </summary>
    [Fact]
    public void Timed_barriers_rise_in_time_order_and_drop_what_their_own_group_drops()
    {
        using var fight = new Fight(
            new MonsterConfigRow { Id = 7, Monster = -4, StartTime = 60, BarrierId = 3001, Group = 5 },
            new MonsterConfigRow { Id = 8, Monster = -4, StartTime = 30, BarrierId = 3001, Group = 6 });
        fight.World.Loader.With<IBarrierDef>(new BarrierRow { Id = 3001, Param = [-3f, 3f, -2f, 2f], WarningTime = 1f });
        fight.Context.EffectPrefabDefs.Add(new EffectPrefabRow { Id = 3, PrefabPath = "fx/warn.prefab" });
        fight.Context.CombatTime = 30f;
        fight.Update();
        Assert.Equal(34, fight.Walls());
        var wall = fight.Manager.Query().Read<BarrierTag>().IncludeDisabled().Build().FirstOrNull();
        Assert.Equal(8, fight.Manager.GetComponent<IdData>(wall).Wave);
        // The barrier's WarningTime becomes the walls' delay, so they stay inactive while the
        // warning effect is shown.
        Assert.Equal(1f, fight.Manager.GetComponent<DelayEnable>(wall).RemainingTime);
        var warning = fight.Manager.Query().Read<CompanionGameObject>().Read<DelayDestroy>().Build();
        Assert.Equal(5.02f, fight.Manager.GetComponent<Combat.Motion.Components.LocalScale>(warning.FirstOrNull()).Value, 4);
        fight.Context.CombatTime = 60f;
        fight.Update();
        Assert.Equal(68, fight.Walls());
    }

    [Fact]
    public void A_dying_boss_ends_the_fight_once_and_spares_walls_raised_after()
    {
        using var fight = new Fight(new MonsterConfigRow { Id = 7, Monster = -4, StartTime = 30, BarrierId = 3001 });
        fight.World.Loader.With<IBarrierDef>(new BarrierRow { Id = 3001, Param = [-3f, 3f, -2f, 2f] });
        var boss = fight.Boss(6, wave: 3);
        fight.Update();
        fight.Wake(boss);
        fight.Manager.AddComponent<DyingTag>(boss);
        fight.Update();
        // The dead boss still exists with its DyingTag when the timed walls rise. If its death
        // were handled a second time, these new walls would fall and the fight area would go back
        // to 0.
        fight.Context.CombatTime = 30f;
        fight.Update();
        Assert.Equal(34, fight.Walls());
        Assert.Equal(3, fight.Context.BossFightArea.Type);
    }
}
