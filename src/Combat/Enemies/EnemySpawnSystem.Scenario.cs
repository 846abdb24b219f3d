/*
 * Builds a timetable of spawn times for each scenario wave from the wave rows, then plays the
 * current wave against its own clock. SetUp fills the tables when the system starts and again at
 * the first update after ResetBattle. ScenarioStep runs after TimedStep in a tick and shares its
 * request queue, preserved stack and limit flag. It first tests the kill conditions: a completed
 * wave goes to EndScenarioWave and spawns nothing, otherwise queued requests, due keys and
 * preserved remainders are tried in that order.
 */
using Combat.Config.Rows;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Presentation;
using Entities;
using Framework.Logging;
using Mathematics;

namespace Combat.Enemies;

public sealed partial class EnemySpawnSystem
{
    /// <summary>
    /// Wave number to due time in milliseconds to row ids; WaveStep consumes it from the smallest
    /// key, so it holds only what is still owed.
    /// </summary>
    private readonly Dictionary<int, SortedList<int, List<int>>> _scenarioRemainWaves = new();
    /// <summary>
    /// Whole seconds in row id order, not time order; only the first entry is tested.
    /// </summary>
    private readonly Dictionary<int, List<int>> _scenarioBossTimes = new();
    private readonly HashSet<int> _reportedScenarioWaves = new();
    private readonly HashSet<int> _reportedKillKinds = new();
    private int _largestScenarioWave;
    private EntityQuery _delayActions = null!;

    /// <summary>The time keys still due of one scenario wave, in milliseconds of the wave clock; null for an unknown wave.</summary>
    public IList<int>? ScenarioWaveKeys(int wave) => _scenarioRemainWaves.TryGetValue(wave, out var keys) ? keys.Keys : null;

    /// <summary>True once the last scenario wave has ended.</summary>
    public bool IsAllWaveComplete(CombatContext context)
    {
        var data = context.GameData;
        // The wave number must have reached the highest one set up; with no scenario rows this
        // stays false.
        return data != null && data.WaveCount > 0 && _scenarioRemainWaves.Count > 0 && data.WaveCount >= _largestScenarioWave
            && data.IsWaveEnd();
    }

    private void SetUpScenarioWaves(CombatContext context)
    {
        _scenarioRemainWaves.Clear();
        _scenarioBossTimes.Clear();
        _largestScenarioWave = 0;
        var loader = context.resLoader;
        foreach (var (wave, rows) in context.WaveDictionary)
        {
            var timetable = new SortedList<int, List<int>>();
            var bosses = new List<int>();
            var ordered = rows.OrderBy(static row => row.Id).ToList();
            for (int i = 0; i < ordered.Count; i++)
            {
                var row = ordered[i];
                CheckWaveRow(context, row);
                if (row.Monster <= 0 || !loader.TryGetConfig<IMonsterDef>(row.Monster, out var monster))
                    continue;
                // Recorded in seconds, while timetable keys are milliseconds.
                if (row.StartTime >= 0 && monster.Type == 2)
                    bosses.Add(row.StartTime);
                if (row.Cd < 0f)
                {
                    // The seed is the row's position in id order, skipped rows included, so
                    // inserting a row can move the random start of later ones.
                    var generator = SeededRandom.CreateFromIndex((uint)i);
                    AddKey(timetable, generator.NextInt(row.StartTime, row.StartTime + row.Duration + 1) * 1000, row.Id);
                    continue;
                }
                float divisor = float.IsNaN(row.Cd) ? 1f : MathF.Max(row.Cd, 1f);
                // StartTime 5, Duration 10 and Cd 3 give n = 3 and keys 5000, 8000, 11000 and
                // 14000. Below 1 the divisor is 1 but the spacing stays Cd: with Cd 0 and Duration
                // 3 the row is listed four times under one key.
                int n = (int)MathF.Floor(row.Duration / divisor);
                for (int k = 0; k <= n; k++)
                    AddKey(timetable, ToKey(row.Cd * k + row.StartTime), row.Id);
            }
            _scenarioRemainWaves[wave] = timetable;
            _scenarioBossTimes[wave] = bosses;
            _largestScenarioWave = Math.Max(_largestScenarioWave, wave);
        }
        context.CenterBoxEntity = ReplaceCentre(context.CenterBoxEntity);
        context.CenterRangeEffectEntity = ReplaceCentre(context.CenterRangeEffectEntity);
    }

    // A centre model that the scenario mode made before this set-up would be left behind by the new empty entity.
    private Entity ReplaceCentre(Entity old)
    {
        if (Manager.HasComponent<ScenarioCenterEntity>(old))
            Manager.DestroyEntity(old);
        return Manager.CreateEntity();
    }

    private static void AddKey(SortedList<int, List<int>> timetable, int key, int rowId)
    {
        if (!timetable.TryGetValue(key, out var ids))
            timetable[key] = ids = new List<int>();
        ids.Add(rowId);
    }

    private void ScenarioStep(CombatContext context)
    {
        var data = context.GameData;
        if (data == null || !_scenarioRemainWaves.TryGetValue(data.WaveCount, out var timetable) || data.IsWaveEnd())
            return;
        int w = data.WaveCount;
        // Tested before any spawning, so a wave whose kills are reached leaves its remaining keys
        // unspawned.
        if (IsCurrentWaveComplete(context, w))
        {
            EndScenarioWave(context, w);
            return;
        }
        // Comes before the player and time scale test, so queued requests are still tried while
        // the clock is stopped.
        CustomQueueStep(context);
        if (_livePlayer.IsEmptyIgnoreFilter || context.CombatTimeScale == 0f)
            return;
        float time = context.CombatWaveTime;
        var bosses = _scenarioBossTimes[w];
        bool bossStep = false;
        // A due boss lifts the limit for the rest of this tick; OnUpdate works the flag out again
        // next tick. With a boss at 30, keys below 30000 are given up and 30000 itself stays.
        if (_isInLimit && bosses.Count > 0 && time >= bosses[0])
        {
            GiveUpBeforeBoss(timetable, bosses[0]);
            _isInLimit = false;
            bossStep = true;
        }
        var stack = context.GlobalConfig.preservePartialSpawnWave ? _preserveSpawnStack : null;
        bool spawned = WaveStep(context, timetable, ref _lastScenarioSpawnedWaveTime, time, stack, scenario: true);
        // The boss time is kept until a key has spawned, so a boss whose resources are not ready
        // is tried again. Preserved remainders get only ticks with neither a spawned key nor a due
        // boss.
        if (spawned && bossStep)
            bosses.RemoveAt(0);
        else if (!spawned && !bossStep)
            PreservedStep(context);
    }

    // A wave without end conditions is complete at once. A kill kind the kill counts do not hold cannot be met
    // and is left out; a wave with no end conditions at all is reported once and never ends by kills.
    private bool IsCurrentWaveComplete(CombatContext context, int wave)
    {
        if (!context.WaveEndCondition.TryGetValue(wave, out var pairs))
        {
            if (_reportedScenarioWaves.Add(wave))
                Log.Error($"Scenario wave {wave} has no end conditions; it does not end by kills.");
            return false;
        }
        var kills = context.GameData?.KillDictionary;
        // Pairs are kill kind, then needed count, and all must hold: 0, 5, 2, 1 asks for five
        // kills of kind 0 and one of kind 2. An empty list passes at once, unlike a missing entry.
        for (int i = 0; i + 1 < pairs.Count; i += 2)
        {
            int kind = pairs[i];
            if (kills != null && (kind < 0 || kind >= kills.Length))
            {
                if (_reportedKillKinds.Add(kind))
                    Log.Error($"Scenario wave {wave} names kill kind {kind}, which is never counted; that condition is left out.");
                continue;
            }
            int count = kills == null ? 0 : kills[kind];
            if (count < pairs[i + 1])
                return false;
        }
        return true;
    }

    private void EndScenarioWave(CombatContext context, int wave)
    {
        var em = Manager;
        // A pending marker blocks a second one, so the end effect is not started again if this
        // runs on later ticks.
        if (em.Exists(context.CenterBoxEntity) && _delayActions.IsEmptyIgnoreFilter)
        {
            context.ScenarioWaveDefs.TryGetValue(wave, out var row);
            float duration = row?.EndWaveEffectDuration ?? 0f;
            using var commands = new CommandBuffer();
            if (row != null)
                CombatEffectSystem.CreateEffect(commands, row.EndWaveCenterBoxEffectId, duration, System.Numerics.Vector2.Zero, Entity.Null);
            var marker = commands.CreateEntity();
            commands.AddComponent(marker, new ScenarioDelayAction { DelayTime = duration, ScenarioWaveCount = wave });
            commands.Playback(em);
        }
        ClearWave();
        // Playback has already put the marker in the world, so combat time is stopped here only
        // when no delay is pending, as when the centre box entity is gone.
        if (_delayActions.IsEmptyIgnoreFilter)
            context.CombatTimeScale = 0f;
    }
}
