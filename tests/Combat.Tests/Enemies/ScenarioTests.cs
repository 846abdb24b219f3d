/*
 * Drives a scenario battle in a WaveTestWorld and checks how its waves end, what dead enemies add
 * to the kill counts and how the centre model passes from one wave to the next. Scenario builds
 * the battle, and SoulBattle adds a wave row that says which deaths release souls. Some tests tick
 * the whole world, while others run ScenarioSystem alone or call its SyncAttack directly. Control
 * passes through the shared Context: a test writes wave number, kills or clock there, runs an
 * update, then reads back the result, the time scale or the marker entities.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Enemies;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Tests.Motion;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Enemies;

/// <summary>
/// xUnit runs classes of one collection one after another, so these tests do not overlap with
/// another class that carries the same collection name.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class ScenarioTests
{
    /// <summary>
    /// Waves 1 to the given count get an empty spawn list, and the battle starts at wave 1 with
    /// four kill counters at zero. End conditions are flat pairs of kind and count, so [0, 99] asks
    /// for 99 kills of kind 0, which keeps a wave open while a test looks at something else. A wave
    /// left out of ends has no entry at all, which is a different case from an empty list. The
    /// caller disposes the world.
    /// </summary>
    private static WaveTestWorld Scenario(int waves, params (int Wave, int[] Conditions)[] ends)
    {
        var w = new WaveTestWorld();
        w.Context.GameData = new CombatGameData { Type = GameMode.Scenario, WaveCount = 1, KillDictionary = new int[4] };
        for (int i = 1; i <= waves; i++)
            w.Context.WaveDictionary[i] = [];
        foreach (var (wave, conditions) in ends)
            w.Context.WaveEndCondition[wave] = [.. conditions];
        w.AddPlayer();
        return w;
    }

    /// <summary>
    /// Counts the entities carrying ScenarioDelayAction, the marker that shows a wave has met its
    /// conditions and waits for its delayed end.
    /// </summary>
    private static int DelayMarkers(WaveTestWorld w) => w.Manager.Query().Read<ScenarioDelayAction>().Build().CalculateEntityCount();

    /// <summary>
    /// Both halves are needed: wave 2 of 3 is too early even when ended, and wave 3 does not count
    /// until its end flag is set.
    /// </summary>
    [Theory]
    [InlineData(2, true, false)]
    [InlineData(3, false, false)]
    [InlineData(3, true, true)]
    public void All_waves_are_complete_once_the_last_wave_has_ended(int waveCount, bool ended, bool complete)
    {
        using var w = Scenario(3, (1, [0, 99]), (2, [0, 99]), (3, [0, 99]));
        w.Test.Tick();
        // Set after the tick, so no update runs between these values and the check.
        w.Context.GameData!.WaveCount = waveCount;
        w.Context.GameData.SetWaveEnd(ended);

        Assert.Equal(complete, w.Spawner.IsAllWaveComplete(w.Context));
    }

    [Fact]
    public void The_result_check_wins_a_scenario_battle_when_all_waves_are_complete()
    {
        using var w = Scenario(1, (1, [0, 99]));
        w.Test.Tick();
        // The flag stands in for met conditions, as no kill has been counted; the next tick turns
        // it into the result.
        w.Context.GameData!.SetWaveEnd(true);

        w.Test.Tick();

        Assert.Equal((int)GameResultSystem.GameStatus.PlayerWin, w.Context.GameResult);
    }

    /// <summary>
    /// The conditions [0, 10, 2, 1] ask for 10 of kind 0 and 1 of kind 2, and the kills array is
    /// indexed by kind. Nine of kind 0, or none of kind 2, leaves the wave open, so one met pair is
    /// not enough.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 0, 1, 0 }, 1)]
    [InlineData(new[] { 9, 0, 1, 0 }, 0)]
    [InlineData(new[] { 10, 0, 0, 0 }, 0)]
    public void A_wave_ends_when_each_kill_condition_is_met(int[] kills, int markers)
    {
        using var w = Scenario(1, (1, [0, 10, 2, 1]));
        kills.CopyTo(w.Context.GameData!.KillDictionary!, 0);

        w.Test.Tick();

        Assert.Equal(markers, DelayMarkers(w));
    }

    [Fact]
    public void A_wave_without_conditions_and_without_a_centre_box_stops_the_clock_at_once()
    {
        using var w = Scenario(1, (1, []));
        // Wave 0 keeps wave 1's empty condition list out of the first tick, so that wave 1 is
        // first looked at after its centre box has gone.
        w.Context.GameData!.WaveCount = 0;
        w.Test.Tick();
        w.Manager.DestroyEntity(w.Context.CenterBoxEntity);
        w.Context.GameData.WaveCount = 1;

        w.Test.Tick();

        Assert.Equal(0f, w.Context.CombatTimeScale);
        // The clock stops without a delay marker, unlike a wave that ends by its kill conditions.
        Assert.Equal(0, DelayMarkers(w));
    }

    /// <summary>
    /// Wave 1 has a spawn list but no end conditions entry. Three ticks must leave the clock
    /// running at 1 and write a single log line, so the report is not repeated on each update.
    /// </summary>
    [Fact]
    public void A_wave_missing_from_the_end_conditions_is_reported_once_and_does_not_end()
    {
        using var w = Scenario(1);
        using var log = new LogCapture();

        w.Test.Ticks(3);

        Assert.Equal(0, DelayMarkers(w));
        Assert.Equal(1f, w.Context.CombatTimeScale);
        Assert.Single(log.Lines, line => line.Message.Contains("no end conditions", StringComparison.Ordinal));
    }

    [Fact]
    public void A_waves_keys_spawn_on_the_wave_clock()
    {
        using var w = Scenario(1, (1, [0, 99]));
        w.AddMonster(5);
        w.Loader.With<IMonsterConfigDef>(new MonsterConfigRow { Id = 31, Monster = 5, StartTime = 2, Duration = 0, Cd = 1f, Num = [1, 1, 0] });
        w.Context.WaveDictionary[1] = [new MonsterConfigRow { Id = 31, Monster = 5, StartTime = 2, Duration = 0, Cd = 1f, Num = [1, 1, 0] }];
        w.Test.Tick();
        // The key is the start time times a thousand: StartTime 2 gives 2000.
        Assert.Equal([2000], w.Spawner.ScenarioWaveKeys(1)!.ToArray());

        // Moving the wave clock to the start time makes the key due; the tick spawns one monster
        // and uses the key up.
        w.Context.CombatWaveTime = 2f;
        w.Test.Tick();

        Assert.Equal(1, w.Count(5));
        Assert.Empty(w.Spawner.ScenarioWaveKeys(1)!);
    }

    // Souls and the delayed end of the scenario mode.
    private static Entity Dead(WaveTestWorld w, Vector2 at, bool boss = false)
    {
        // A unit that is both enemy and dead is what releases souls; the boss tag turns its soul
        // from kind 0 into kind 2.
        var unit = w.Manager.CreateEntity(typeof(EnemyTag), typeof(DeadTag));
        w.Manager.AddComponent(unit, new LocalTranslation { Value = at });
        if (boss)
            w.Manager.AddComponent<BossTag>(unit);
        return unit;
    }

    /// <summary>
    /// Counts the souls in flight whose EnemyType equals kind; a negative kind counts them all.
    /// </summary>
    private static int Souls(WaveTestWorld w, int kind = -1)
    {
        int n = 0;
        foreach (var soul in w.Manager.Query().Read<ScenarioFlyEntity>().Build().ToComponentArray<ScenarioFlyEntity>())
        {
            if (kind < 0 || soul.EnemyType == kind)
                n++;
        }
        return n;
    }

    /// <summary>
    /// The row's EndWaveConditions name the kinds that release souls, while the 99 kills set
    /// through Scenario keep the wave from ending meanwhile.
    /// </summary>
    private static WaveTestWorld SoulBattle(float[] range, int[] conditions)
    {
        var w = Scenario(1, (1, [0, 99]));
        w.Context.ScenarioWaveDefs[1] = new ScenarioWaveRow { Id = 1, EffectRange = range, EndWaveConditions = conditions, FlyScaleAndSpeed = [1f, 4f] };
        return w;
    }

    /// <summary>
    /// The conditions list kinds 0 and 3, and each of the three near deaths releases one soul of
    /// both, which makes six. The fourth body, 8 from the origin, is left out by a range of 10, so
    /// that number does not act as a radius.
    /// </summary>
    [Fact]
    public void Three_deaths_in_range_release_six_souls_that_count_once_they_arrive()
    {
        using var w = SoulBattle([10f], [0, 3, 3, 3]);
        for (int i = 0; i < 3; i++)
            Dead(w, new Vector2(i, 1f));
        Dead(w, new Vector2(8f, 0f));

        w.Test.Run<ScenarioSystem>();
        Assert.Equal((3, 3), (Souls(w, 0), Souls(w, 3)));

        // Putting the souls almost on the origin spares the test their flight; the next run adds
        // each to the counter of its kind.
        foreach (var soul in w.Manager.Query().Read<ScenarioFlyEntity>().Build().ToEntityArray())
            w.Manager.SetComponent(soul, new LocalTranslation { Value = new Vector2(0.05f, 0f) });
        w.Test.Run<ScenarioSystem>();
        Assert.Equal([3, 0, 0, 3], w.Context.GameData!.KillDictionary!);
    }

    /// <summary>
    /// With [2, 1] the boss is the one listed kind, and it lies within the two-number range. With
    /// [0, 1] and an empty range there is no distance limit, so even the body at 30 counts, but the
    /// boss gives no soul of kind 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 1 }, new float[] { 4f, 2f }, 0, 1)]
    [InlineData(new[] { 0, 1 }, new float[0], 2, 0)]
    public void Only_listed_kinds_in_range_release_souls(int[] conditions, float[] range, int ordinary, int bosses)
    {
        using var w = SoulBattle(range, conditions);
        Dead(w, new Vector2(1.5f, 0.5f));
        Dead(w, new Vector2(30f, 0f));
        Dead(w, new Vector2(1f, 0.9f), boss: true);

        w.Test.Run<ScenarioSystem>();

        Assert.Equal((ordinary, bosses), (Souls(w, 0), Souls(w, 2)));
    }

    [Fact]
    public void A_delay_of_zero_ends_the_wave_at_the_next_update()
    {
        using var w = SoulBattle([], [0, 1]);
        // A hand-made marker skips the kill conditions, so the test covers just the step from
        // marker to ended wave.
        var marker = w.Manager.CreateEntity();
        w.Manager.AddComponent(marker, new ScenarioDelayAction { DelayTime = 0f, ScenarioWaveCount = 1 });

        w.Test.Run<ScenarioSystem>();

        Assert.True(w.Context.GameData!.IsWaveEnd());
        Assert.Equal(0f, w.Context.CombatTimeScale);
    }

    [Fact]
    public void A_units_attack_follows_its_table_once_per_wave()
    {
        // The table holds pairs of wave and attack: wave 1 gives 40 and wave 2 gives 70.
        var table = new WaveSyncWeatherStatBasicAtk { WeatherWaveAtk = FixedList64Bytes<int>.From([1, 40, 2, 70]) };
        var stat = new Combat.Buffs.Components.StatBasic();

        ScenarioSystem.SyncAttack(ref table, ref stat, 2);
        Assert.Equal(70f, stat.Atk.Normal);
        // A value unlike the table's shows whether a sync writes again. The second call for wave 2
        // leaves the 5 alone; wave 3 has no pair, so the attack stays but the wave is still
        // recorded as synced.
        stat.Atk.Normal = 5f;
        ScenarioSystem.SyncAttack(ref table, ref stat, 2);
        ScenarioSystem.SyncAttack(ref table, ref stat, 3);

        Assert.Equal((5f, 3), (stat.Atk.Normal, table.LastSyncAtkWaveCount));
    }

    [Fact]
    public void A_new_waves_centre_model_takes_the_place_and_the_last_waves_stays_until_ClearWave()
    {
        using var w = Scenario(2, (1, [0, 99]), (2, [0, 99]));
        w.Loader.With<IModelDef>(new ModelRow { Id = 9, SkeletonPath = "centre" });
        w.Context.ScenarioWaveDefs[1] = new ScenarioWaveRow { Id = 1, CenterModelId = 9 };
        w.Context.ScenarioWaveDefs[2] = new ScenarioWaveRow { Id = 2, CenterModelId = 9 };
        w.Test.Ticks(2);
        // Kept now because the context will point at the new centre once wave 2 has started.
        var first = w.Context.CenterBoxEntity;
        Assert.Equal(1, w.Manager.GetComponent<ScenarioCenterEntity>(first).LastWaveCount);

        w.Context.GameData!.WaveCount = 2;
        w.Test.Ticks(2);

        var second = w.Context.CenterBoxEntity;
        Assert.Equal(2, w.Manager.GetComponent<ScenarioCenterEntity>(second).LastWaveCount);
        // The replaced centre must stay alive through the change of wave; ClearWave then marks
        // both as dying.
        Assert.True(w.Manager.Exists(first) && !w.Manager.HasComponent<DyingTag>(first));
        w.Spawner.ClearWave();
        Assert.True(w.Manager.HasComponent<DyingTag>(first) && w.Manager.HasComponent<DyingTag>(second));
    }
}
