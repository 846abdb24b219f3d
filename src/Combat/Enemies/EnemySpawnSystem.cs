using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Engine;
using Engine.Loop;
using Entities;
using Framework.Logging;
using Mathematics;

namespace Combat.Enemies;

// Decides when monsters appear: the timetable of the battle's wave rows, the queue of spawn requests from other
// systems and the outside, and the live-monster limit that holds ordinary monsters back while the device is slow.
// Main thread; its structural changes land at once.
[InGroup(typeof(CombatGenerateSystemGroup)), AlwaysUpdate]
public sealed partial class EnemySpawnSystem : SystemBase
{
    public const string MissingWaveMessage = "波次没有找到: ";
    public const string NoMonsterMessage = "Monster小于0: ";

    private readonly SortedList<int, List<int>> _remainingWaves = new();
    private readonly List<int> _bossWaveTimes = new();
    private float _lastSpawnedWaveTimeSeconds = -1f;
    private readonly List<SpawnData> _customSpawnQueue = new();
    private readonly Stack<SpawnData> _preserveSpawnStack = new();
    private float _avgDeltaTime;
    private bool _isInLimit;
    private readonly List<int> _abilityBuffer = new();
    private float _lastScenarioSpawnedWaveTime = -1f;
    private readonly HashSet<int> _reportedMonsterRows = new();
    private readonly Dictionary<int, int> _madeThisTick = new();
    private bool _setUpPending;

    /// <summary>Monsters spawned by scenario requests since the last <see cref="ClearWave"/>.</summary>
    public int ScenarioWavedCount;

    /// <summary>Drawn each tick for the set-up of that tick's monsters.</summary>
    public uint RandomSeed;

    private SeededRandom _randomSeedGenerator;

    private EntityQuery _livePlayer = null!;
    private EntityQuery _liveEnemies = null!;
    private EntityQuery _sameMonster = null!;
    private EntityQuery _summoned = null!;
    private EntityQuery _fixedInteractions = null!;
    private EntityQuery _fixedEnemies = null!;
    private EntityArchetype _indicatorArchetype;

    public bool IsInLimit => _isInLimit;

    /// <summary>Seconds of the scenario clock of the last scenario key spawned; -1 before any.</summary>
    public float LastScenarioSpawnedWaveTime => _lastScenarioSpawnedWaveTime;

    public int PendingCustomRequests => _customSpawnQueue.Count;

    public int PreservedRequests => _preserveSpawnStack.Count;

    /// <summary>The time keys still due, in milliseconds of combat time, ascending.</summary>
    public IList<int> RemainingWaveKeys => _remainingWaves.Keys;

    /// <summary>Boss start times in whole seconds, in the order of the rows' ids.</summary>
    public IReadOnlyList<int> BossWaveTimes => _bossWaveTimes;

    protected override void OnCreate()
    {
        _randomSeedGenerator = new SeededRandom((uint)EngineRandom.Range(1, int.MaxValue));
        _avgDeltaTime = Time.DeltaSeconds > 0f ? Time.DeltaSeconds : 1f / 60f;
        _livePlayer = Query().Read<PlayerTag>().Read<LocalTranslation>().None<DeadTag>().Build();
        _liveEnemies = Query().Read<EnemyTag>().None<DyingTag>().None<DeadTag>().Build();
        _sameMonster = Query().Read<IdData>().Any<EnemyTag>().Any<SummonedBy>().Build();
        _summoned = Query().Read<IdData>().Read<SummonedBy>().Build();
        _fixedInteractions = Query().Read<InteractionPositionTag>().Read<LocalTranslation>().Build();
        _fixedEnemies = Query().Read<EnemyTag>().Read<FixedPositionTag>().Read<LocalTranslation>().Build();
        _delayActions = Query().Read<ScenarioDelayAction>().Build();
        _indicatorArchetype = Manager.CreateArchetype(ComponentType.ReadWrite<Presentation.Components.CompanionGameObject>(),
            ComponentType.ReadWrite<LocalTranslation>(), ComponentType.ReadWrite<WorldTransform>(), ComponentType.ReadWrite<DelayDestroy>());
    }

    protected override void OnStartRunning()
    {
        var context = CombatContext.Instance;
        if (context != null)
            SetUp(context);
        _setUpPending = false;
    }

    protected override void OnDestroy() => ResetBattle();

    /// <summary>Drops every table of the battle; the wave rows in the context are read again at the next update.</summary>
    public void ResetBattle()
    {
        _setUpPending = true;
        _remainingWaves.Clear();
        _bossWaveTimes.Clear();
        _preserveSpawnStack.Clear();
        _customSpawnQueue.Clear();
        _lastSpawnedWaveTimeSeconds = -1f;
        _lastScenarioSpawnedWaveTime = -1f;
    }

    /// <summary>Queues a copy of <paramref name="spawnData"/>; it is served from the next tick on, one request per tick.</summary>
    public void Enqueue(SpawnData spawnData) => _customSpawnQueue.Add(spawnData);

    /// <summary>Every key at or before the combat time now is skipped at the next timed step.</summary>
    public void SetLastTime() => _lastSpawnedWaveTimeSeconds = CombatContext.Instance?.CombatTime ?? 0f;

    public void ClearScenarioTime() => _lastScenarioSpawnedWaveTime = -1f;

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        if (context == null)
            return;
        if (_setUpPending)
        {
            _setUpPending = false;
            SetUp(context);
        }
        RandomSeed = (uint)_randomSeedGenerator.NextInt(1, 100000);
        _madeThisTick.Clear();
        _avgDeltaTime += (MainLoop.Current.UnscaledDeltaTime - _avgDeltaTime) * 0.01f;
        int fps = _avgDeltaTime > 0f ? (int)MathF.Round(1f / _avgDeltaTime, MidpointRounding.ToEven) : int.MaxValue;
        int trigger = context.GlobalConfig.limitTriggerFps;
        _isInLimit = trigger >= 1 && fps <= trigger;
        TimedStep(context);
        ScenarioStep(context);
    }

    private void SetUp(CombatContext context)
    {
        SetUpTimedWaves(context);
        SetUpScenarioWaves(context);
        SetUpChapterAids(context);
    }

    /// <summary>Sets the smoothed frame time, as if the frame rate had been 1 / <paramref name="seconds"/> for long.</summary>
    public void SetAverageFrameTime(float seconds) => _avgDeltaTime = seconds;

    private void TimedStep(CombatContext context)
    {
        CustomQueueStep(context);
        if (_livePlayer.IsEmptyIgnoreFilter || context.CombatTimeScale == 0f)
            return;
        FailBoxStep(context);
        float time = context.CombatTime;
        bool bossStep = false;
        float bossTime = 0f;
        if (_isInLimit && _bossWaveTimes.Count > 0 && time >= _bossWaveTimes[0])
        {
            bossTime = _bossWaveTimes[0];
            _isInLimit = false;
            bossStep = true;
        }
        if (bossStep)
            GiveUpBeforeBoss(_remainingWaves, bossTime);
        var stack = context.GlobalConfig.preservePartialSpawnWave ? _preserveSpawnStack : null;
        bool spawned = WaveStep(context, _remainingWaves, ref _lastSpawnedWaveTimeSeconds, time, stack, scenario: false);
        if (spawned && bossStep)
            _bossWaveTimes.RemoveAt(0);
        else if (!spawned && !bossStep)
            PreservedStep(context);
    }

    private void GiveUpBeforeBoss(SortedList<int, List<int>> waves, float bossTime)
    {
        while (waves.Count > 0)
        {
            if (FirstKey(waves) >= bossTime * 1000f)
                break;
            waves.RemoveAt(0);
        }
        _preserveSpawnStack.Clear();
        _customSpawnQueue.RemoveAll(static request => !request.BelongsToPlayer);
    }

    private bool WaveStep(CombatContext context, SortedList<int, List<int>> waves, ref float last, float time,
        Stack<SpawnData>? stack, bool scenario)
    {
        if (waves.Count == 0)
            return false;
        int key = FirstKey(waves);
        if (last * 1000f <= key)
        {
            if (time * 1000f < key)
                return false;
            if (!SpawnRowList(context, waves.Values[0], stack, scenario))
                return false;
            last = key / 1000f;
            waves.RemoveAt(0);
            PreloadNextWave(context, waves);
            return true;
        }
        while (waves.Count > 0)
        {
            if (FirstKey(waves) > last * 1000f)
                break;
            waves.RemoveAt(0);
        }
        return false;
    }

    // The timetable is read from its smallest key every tick, so it is a sorted list: its first key costs nothing.
    private static int FirstKey(SortedList<int, List<int>> waves) => waves.Keys[0];

    // A limited row whose remainder went onto the stack leaves the list, so a key kept for another row that was not
    // ready does not spawn it a second time beside its remainder.
    private bool SpawnRowList(CombatContext context, List<int> ids, Stack<SpawnData>? stack, bool scenario)
    {
        bool ready = true;
        for (int i = 0; i < ids.Count;)
        {
            var request = new SpawnData { WaveId = ids[i], IsScenarioWave = scenario };
            var result = Spawn(context, ref request);
            switch (result)
            {
                case SpawnResult.InvalidWave:
                case SpawnResult.AllSpawn:
                    ids.RemoveAt(i);
                    continue;
                case SpawnResult.ResourceNotReady:
                    ready = false;
                    break;
                default:
                    if (stack != null)
                    {
                        stack.Push(request);
                        ids.RemoveAt(i);
                        continue;
                    }
                    break;
            }
            i++;
        }
        return ready;
    }

    private void PreservedStep(CombatContext context)
    {
        if (_preserveSpawnStack.Count == 0)
            return;
        var request = _preserveSpawnStack.Pop();
        var result = Spawn(context, ref request);
        if (result is SpawnResult.ResourceNotReady or SpawnResult.Limited or SpawnResult.PartialSpawn)
            _preserveSpawnStack.Push(request);
    }

    private void CustomQueueStep(CombatContext context)
    {
        if (_customSpawnQueue.Count == 0)
            return;
        var request = _customSpawnQueue[0];
        var result = Spawn(context, ref request);
        switch (result)
        {
            case SpawnResult.InvalidWave:
            case SpawnResult.AllSpawn:
                _customSpawnQueue.RemoveAt(0);
                break;
            case SpawnResult.Limited:
            case SpawnResult.PartialSpawn:
                if (context.GlobalConfig.preservePartialSpawnWave)
                    _customSpawnQueue[0] = request;
                else
                    _customSpawnQueue.RemoveAt(0);
                break;
        }
    }

    private static void PreloadNextWave(CombatContext context, SortedList<int, List<int>> waves)
    {
        float now = context.CombatTime * 1000f;
        for (int i = 0; i < waves.Count; i++)
        {
            int key = waves.Keys[i];
            if (key <= now)
                continue;
            if (key == 0)
                return;
            foreach (int id in waves.Values[i])
                context.resLoader.LoadSpawnWaveResources(id);
            return;
        }
    }

    /// <summary>Spawns one request now, as the queue does; the request keeps what is still owed.</summary>
    public SpawnResult Spawn(CombatContext context, ref SpawnData request)
    {
        var loader = context.resLoader;
        if (!loader.LoadSpawnWaveResources(request.WaveId))
            return SpawnResult.ResourceNotReady;
        // A summoner keeps asking for its wave; each fault is logged once per wave row.
        if (!loader.TryGetConfig<IMonsterConfigDef>(request.WaveId, out var row))
        {
            if (context.FirstReport(ConfigReport.MissingWave, request.WaveId))
                Log.Error(MissingWaveMessage + request.WaveId);
            return SpawnResult.InvalidWave;
        }
        if (row.Monster <= 0)
        {
            if (context.FirstReport(ConfigReport.NoMonster, row.Id))
                Log.Error(NoMonsterMessage + row.Monster);
            return SpawnResult.InvalidWave;
        }
        return SpawnMonsterWave(context, ref request, row);
    }

    private SpawnResult SpawnMonsterWave(CombatContext context, ref SpawnData request, IMonsterConfigDef row)
    {
        int alive = CountAlive(row.Monster, request.Summoner);
        int min = NumAt(row.Num, 0), max = NumAt(row.Num, 1), factor = NumAt(row.Num, 2);
        if (request.IsChangeNum)
        {
            min = request.MinNum;
            max = request.MaxNum;
            factor = request.NumFactor;
        }
        int count = request.BelongsToPlayer
            ? PlayerSideCount(min, max, alive)
            : request.HasRemaining ? request.RemainingSpawnCount : Math.Max(min, max - alive * factor);
        var result = SpawnResult.AllSpawn;
        if (!request.BelongsToPlayer && count > 0 && _isInLimit && IsOrdinary(context, row.Monster))
            result = ApplyLimit(context, ref request, ref count);
        if (row.IgnorePreserve == 1 && result is SpawnResult.Limited or SpawnResult.PartialSpawn)
            result = SpawnResult.AllSpawn;
        if (count > 0)
            count = WithinLimits(context, row.Id, count);
        // A monster whose template was not preloaded is reported and made nowhere; the request is still settled by
        // the count rule's result, so it does not wait for a template that will not come.
        if (count > 0)
            SpawnMonster(context, count, row, ref request);
        return result;
    }

    // A row adds at most monstersPerWaveRowLimit monsters in one tick, and none while the world holds its live-entity
    // limit; what passes is dropped, not owed, and logged once per row.
    private int WithinLimits(CombatContext context, int rowId, int count)
    {
        var config = context.GlobalConfig;
        _madeThisTick.TryGetValue(rowId, out int made);
        int allowed = Math.Min(count, Math.Max(0, config.monstersPerWaveRowLimit - made));
        if (allowed < count && context.FirstReport(ConfigReport.WaveRowLimit, rowId))
            Log.Error($"Wave row {rowId} asks for {count} monsters in one tick; {allowed} are made (monstersPerWaveRowLimit of the combat tuning, {config.monstersPerWaveRowLimit}) and the rest dropped.");
        int room = SpawnBudget.LiveRoom(config, Manager);
        if (allowed > room)
        {
            SpawnBudget.ReportLiveLimit(context, "monsters");
            allowed = room;
        }
        if (allowed > 0)
            _madeThisTick[rowId] = made + allowed;
        return allowed;
    }

    /// <summary>The player-side batch: at most <paramref name="max"/> alive, <paramref name="min"/> at a time.</summary>
    public static int PlayerSideCount(int min, int max, int alive)
    {
        int room = max - alive;
        if (room <= 0)
            return 0;
        return room <= min ? room : min;
    }

    private SpawnResult ApplyLimit(CombatContext context, ref SpawnData request, ref int count)
    {
        int live = _liveEnemies.CalculateEntityCount();
        int excess = Math.Max(0, live + count - context.GlobalConfig.limitMaxAliveEnemies);
        var result = SpawnResult.AllSpawn;
        if (excess > 0 && context.GlobalConfig.preservePartialSpawnWave)
        {
            request.HasRemaining = true;
            request.IgnoreCameraSize = true;
            request.RemainingSpawnCount = excess;
            result = SpawnResult.PartialSpawn;
        }
        if (count == excess)
            result = SpawnResult.Limited;
        count -= excess;
        return result;
    }

    // Only monsters known to be ordinary are held back; a monster without its row is not, and that is reported once.
    private bool IsOrdinary(CombatContext context, int monsterId)
    {
        if (context.resLoader.TryGetConfig<IMonsterDef>(monsterId, out var monster))
            return monster.Type == 0;
        if (_reportedMonsterRows.Add(monsterId))
            Log.Error($"Monster {monsterId} has no monster row; its waves are not held back by the live-monster limit.");
        return false;
    }

    private static int NumAt(int[] num, int index) => index < num.Length ? num[index] : 0;

    private int CountAlive(int monsterId, Entity summoner)
    {
        int alive = 0;
        bool bySummoner = summoner != Entity.Null;
        foreach (var chunk in (bySummoner ? _summoned : _sameMonster).Chunks)
        {
            var ids = chunk.Read<IdData>();
            if (bySummoner)
            {
                var by = chunk.Read<SummonedBy>();
                for (int i = 0; i < ids.Length; i++)
                {
                    if (ids[i].ID == monsterId && by[i].Entity == summoner)
                        alive++;
                }
            }
            else
            {
                for (int i = 0; i < ids.Length; i++)
                {
                    if (ids[i].ID == monsterId)
                        alive++;
                }
            }
        }
        return alive;
    }
}
