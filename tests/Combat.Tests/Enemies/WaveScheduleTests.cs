/*
 * Pins down how EnemySpawnSystem turns wave rows into millisecond time keys and how many monsters
 * each batch gives. Rows go in through Battle, and the first tick builds the keys, so rows and
 * templates must be added before it. Timing tests then tick and read RemainingWaveKeys, while
 * count tests also call Spawn directly with a SpawnData and check its result. The later cases
 * cover the live-unit limit, clearing a wave and a monster without a template.
 */
using Combat.Common.Components;
using Combat.Config;
using Combat.Config.Rows;
using Combat.Enemies;
using Combat.Enemies.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Enemies;

[Collection(ProcessWideState.Name)]
public sealed class WaveScheduleTests
{
    /// <summary>
    /// Monster 5 is ordinary and 6 is a boss; a test that uses another id has to register it
    /// itself. The caller disposes the world.
    /// </summary>
    private static WaveTestWorld Battle(params MonsterConfigRow[] rows)
    {
        var world = new WaveTestWorld();
        world.AddPlayer();
        world.AddMonster(5);
        world.AddMonster(6, type: 2);
        foreach (var row in rows)
            world.AddWave(row);
        return world;
    }

    /// <summary>
    /// Start, duration and period are in seconds, keys in milliseconds. A start of 10 with duration
    /// 10 and period 2.5 gives five keys, the end at 20 s included. Without a period only the start
    /// becomes a key, whatever the duration.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 0f, new[] { 10_000 })]
    [InlineData(10, 10, 2.5f, new[] { 10_000, 12_500, 15_000, 17_500, 20_000 })]
    [InlineData(4, 5, 0f, new[] { 4_000 })]
    public void Rows_become_time_keys(int start, int duration, float cd, int[] keys)
    {
        using var world = Battle(new MonsterConfigRow { Id = 1, Monster = 5, HpFactor = 1f, AtkFactor = 1f, StartTime = start, Duration = duration, Cd = cd, Num = [1, 1, 0] });
        world.Test.Tick();
        Assert.Equal(keys, world.Spawner.RemainingWaveKeys);
    }

    /// <summary>
    /// The single key at 0 carries all the batches: a duration of 5 gives 5 + 1 = 6 batches of one
    /// monster each.
    /// </summary>
    [Fact]
    public void A_periodic_row_without_a_period_spawns_its_batches_under_one_key()
    {
        using var world = Battle(new MonsterConfigRow { Id = 1, Monster = 5, HpFactor = 1f, AtkFactor = 1f, StartTime = 0, Duration = 5, Cd = 0f, Num = [1, 0, 0] });
        world.Test.Ticks(2);
        Assert.Equal(6, world.Count(5));
    }

    /// <summary>
    /// A negative period with a duration means one spawn at a whole second drawn from the window,
    /// here 10 to 15 s. Two separate battles must draw alike, so the draw cannot depend on state
    /// left by the first.
    /// </summary>
    [Fact]
    public void A_one_shot_window_draws_the_same_second_in_every_battle()
    {
        int Key()
        {
            using var world = Battle(new MonsterConfigRow { Id = 1, Monster = 5, HpFactor = 1f, AtkFactor = 1f, StartTime = 10, Duration = 5, Cd = -1f });
            world.Test.Tick();
            return Assert.Single(world.Spawner.RemainingWaveKeys);
        }
        int first = Key();
        Assert.InRange(first, 10_000, 15_000);
        Assert.Equal(0, first % 1000);
        Assert.Equal(first, Key());
    }

    [Fact]
    public void Boss_times_keep_the_row_id_order_and_a_new_set_up_replaces_them()
    {
        // The rows are added with id 2 first, so the expected order can only come from sorting by
        // id.
        using var world = Battle(
            new MonsterConfigRow { Id = 2, Monster = 6, HpFactor = 1f, AtkFactor = 1f, StartTime = 300, Cd = -1f },
            new MonsterConfigRow { Id = 1, Monster = 6, HpFactor = 1f, AtkFactor = 1f, StartTime = 600, Cd = -1f });
        world.Test.Tick();
        // Row 1 comes first, so the boss check waits for 600 s although row 2's boss is due at 300 s.
        Assert.Equal([600, 300], world.Spawner.BossWaveTimes);
        // Had the second set-up appended its times, the list would hold four entries instead of
        // two.
        world.Context.Reset();
        world.AddPlayer();
        world.Test.Tick();
        Assert.Equal([600, 300], world.Spawner.BossWaveTimes);
    }

    /// <summary>
    /// The row gives keys at 60, 90, 120 and 150 s. With the clock at 120 s the key equal to it is
    /// dropped too, so only 150,000 remains, and the next tick finds nothing due.
    /// </summary>
    [Fact]
    public void SetLastTime_drops_the_keys_up_to_the_clock_without_spawning_them()
    {
        using var world = Battle(
            new MonsterConfigRow { Id = 1, Monster = 5, HpFactor = 1f, AtkFactor = 1f, StartTime = 60, Cd = 30f, Duration = 90, Num = [1, 0, 0] });
        world.Test.Tick();
        world.Context.CombatTime = 120f;
        world.Spawner.SetLastTime();
        world.Test.Tick();
        Assert.Equal(0, world.Count(5));
        Assert.Equal([150_000], world.Spawner.RemainingWaveKeys);
    }

    /// <summary>
    /// Num holds the minimum 3, the maximum 10 and a factor 2 on the living. Four alive leave 10 -
    /// 2 * 4 = 2, so the minimum of 3 wins; two alive leave 10 - 2 * 2 = 6.
    /// </summary>
    [Theory]
    [InlineData(4, 3)]
    [InlineData(2, 6)]
    public void An_enemy_batch_is_the_larger_of_the_minimum_and_the_room_left(int alive, int spawned)
    {
        using var world = Battle(new MonsterConfigRow { Id = 1, Monster = 5, HpFactor = 1f, AtkFactor = 1f, Num = [3, 10, 2] });
        world.AddAlive(5, alive);
        var request = new SpawnData { WaveId = 1 };
        Assert.Equal(SpawnResult.AllSpawn, world.Spawner.Spawn(world.Context, ref request));
        Assert.Equal(spawned, world.Count(5));
    }

    /// <summary>
    /// Unlike the enemy rule, the minimum of 2 does not lift the result: with 4 of 5 alive only 1
    /// is added, and with 5 alive none.
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(5, 0)]
    public void A_player_side_batch_fills_up_to_the_maximum(int alive, int spawned) =>
        Assert.Equal(spawned, EnemySpawnSystem.PlayerSideCount(2, 5, alive));

    /// <summary>
    /// The limit works out at 300 live units. With 295 alive, 5 of the 8 fit, and the other 3 are
    /// either kept as one request or dropped. At 300 nothing fits, and the whole batch is kept.
    /// </summary>
    [Theory]
    [InlineData(true, 295, 5, 1)]
    [InlineData(false, 295, 5, 0)]
    [InlineData(true, 300, 0, 1)]
    public void Under_the_limit_ordinary_monsters_wait_for_room(bool preserve, int live, int spawned, int preserved)
    {
        using var world = Battle(new MonsterConfigRow { Id = 1, Monster = 5, HpFactor = 1f, AtkFactor = 1f, StartTime = 0, Cd = -1f, Num = [8, 0, 0] });
        world.Context.GlobalConfig.limitTriggerFps = 1000;
        world.Context.GlobalConfig.preservePartialSpawnWave = preserve;
        world.AddAlive(99, live);
        world.Test.Tick();
        Assert.Equal(spawned, world.Count(5));
        Assert.Equal(preserved, world.Spawner.PreservedRequests);
        // The field is full by now in each case, so a further request for the same wave is turned
        // down.
        var request = new SpawnData { WaveId = 1 };
        Assert.Equal(SpawnResult.Limited, world.Spawner.Spawn(world.Context, ref request));
    }

    /// <summary>
    /// The tick and the direct call together give no more than the 5 that fit beside 295 units. The
    /// result is AllSpawn rather than Limited, so the caller has nothing left to retry.
    /// </summary>
    [Fact]
    public void A_row_that_ignores_preserving_gives_up_its_remainder()
    {
        using var world = Battle(new MonsterConfigRow { Id = 1, Monster = 5, HpFactor = 1f, AtkFactor = 1f, Num = [8, 0, 0], IgnorePreserve = 1 });
        world.Context.GlobalConfig.limitTriggerFps = 1000;
        world.Context.GlobalConfig.preservePartialSpawnWave = true;
        world.AddAlive(99, 295);
        world.Test.Tick();
        var request = new SpawnData { WaveId = 1 };
        Assert.Equal(SpawnResult.AllSpawn, world.Spawner.Spawn(world.Context, ref request));
        Assert.Equal(5, world.Count(5));
    }

    [Fact]
    public void A_remainder_waiting_on_the_stack_is_not_spawned_again_from_its_key()
    {
        using var world = Battle(
            new MonsterConfigRow { Id = 1, Monster = 5, HpFactor = 1f, AtkFactor = 1f, StartTime = 0, Cd = -1f, Num = [8, 0, 0] },
            new MonsterConfigRow { Id = 2, Monster = 7, HpFactor = 1f, AtkFactor = 1f, StartTime = 0, Cd = -1f, Num = [1, 0, 0] });
        world.AddMonster(7);
        // Both rows share key 0. Refusing wave 2 once means the key must be handled again while
        // row 1's remainder of 3 is still waiting.
        world.Loader.RefuseWaves(2, times: 1);
        world.Context.GlobalConfig.limitTriggerFps = 1000;
        world.Context.GlobalConfig.preservePartialSpawnWave = true;
        var crowd = world.AddAlive(99, 295);
        world.Test.Tick();
        Assert.Equal(5, world.Count(5));
        // Removing the crowd makes room for the remainder. Row 1 must end at 5 + 3 = 8; a second
        // spawn from its key would push it higher.
        foreach (var unit in crowd)
            world.Manager.DestroyEntity(unit);
        world.Test.Ticks(3);
        Assert.Equal(8, world.Count(5));
        Assert.Equal(1, world.Count(7));
    }

    /// <summary>
    /// No tick runs here, so ClearWave must change the tags before it returns. The box carries
    /// EnemyTag as well, and WoodenBoxTag is what exempts it.
    /// </summary>
    [Fact]
    public void ClearWave_kills_enemies_without_their_death_bullets_and_leaves_wooden_boxes()
    {
        using var world = Battle();
        var m = world.Manager;
        var enemy = m.CreateEntity(ComponentType.ReadWrite<EnemyTag>(), ComponentType.ReadWrite<SpawnBulletWhenDying>());
        var box = m.CreateEntity(ComponentType.ReadWrite<EnemyTag>(), ComponentType.ReadWrite<WoodenBoxTag>());
        var bullet = m.CreateEntity(ComponentType.ReadWrite<BulletData>());
        var centre = m.CreateEntity(ComponentType.ReadWrite<ScenarioCenterEntity>());
        var soul = m.CreateEntity(ComponentType.ReadWrite<ScenarioFlyEntity>());
        world.Spawner.ScenarioWavedCount = 4;
        world.Spawner.ClearWave();
        Assert.True(m.HasComponent<DyingTag>(enemy));
        Assert.False(m.HasComponent<SpawnBulletWhenDying>(enemy));
        Assert.False(m.HasComponent<DyingTag>(box));
        Assert.True(m.HasComponent<DyingTag>(bullet) && m.HasComponent<DyingTag>(centre) && m.HasComponent<DyingTag>(soul));
        Assert.Equal(0, world.Spawner.ScenarioWavedCount);
    }

    [Theory]
    [InlineData(false, 0, SpawnResult.AllSpawn)]
    [InlineData(true, 298, SpawnResult.PartialSpawn)] // 2 of the 8 fit under the limit
    public void A_wave_whose_monster_was_not_preloaded_is_logged_and_keeps_the_count_rules_result(bool limited, int live, SpawnResult expected)
    {
        using var log = new LogCapture();
        using var world = Battle(new MonsterConfigRow { Id = 1, Monster = 77, HpFactor = 1f, AtkFactor = 1f, Num = [8, 0, 0] });
        // Only the config row is registered. Without AddMonster there is no template in
        // MonsterPrefabStore, which is the situation under test.
        world.Loader.With<IMonsterDef>(new MonsterRow { Id = 77 });
        if (limited)
        {
            world.Context.GlobalConfig.limitTriggerFps = 1000;
            world.Context.GlobalConfig.preservePartialSpawnWave = true;
            world.AddAlive(99, live);
            // The failed spawn during this tick adds no units, so the direct call still finds room
            // for 300 - 298 = 2 and reports a partial spawn.
            world.Test.Tick();
        }
        var request = new SpawnData { WaveId = 1 };

        Assert.Equal(expected, world.Spawner.Spawn(world.Context, ref request));
        Assert.Contains(log.Lines, line => line.Message.StartsWith("资源没有预加载：77"));
        Assert.Equal(0, world.Count(77, includeDisabled: true));
    }

    /// <summary>
    /// Both ends count as open: 10 + 5 = 15 is still inside and 16 is not. A negative start never
    /// opens, although 0 would lie within 50 s of it.
    /// </summary>
    [Theory]
    [InlineData(10f, 5f, 10f, true)]
    [InlineData(10f, 5f, 15f, true)]
    [InlineData(10f, 5f, 16f, false)]
    [InlineData(-1f, 50f, 0f, false)]
    public void A_window_is_open_until_its_end(float start, float duration, float now, bool open) =>
        Assert.Equal(open, CombatUtils.CanSpawnMonster(start, duration, now));
}
