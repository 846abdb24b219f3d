using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Entities;

namespace Benchmarks.Entities;

/// <summary>
/// Structural changes of 100,000 entities; figures are per entity (per command, per structural change).
/// Apart from the creation into an empty world, the world, its chunks and the command buffers live on between
/// iterations, as in a running battle, so arrays are warm and sized as a steady-state frame finds them. Each
/// iteration is one invocation (the changes do not undo themselves), so the warm-up runs long enough for the
/// hot methods to reach their optimised tier.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, invocationCount: 1, warmupCount: 120, iterationCount: 30)]
public class StructuralBenchmarks
{
    private const int N = 100_000;
    private World _world = null!;
    private EntityArchetype _arch;
    private readonly Entity[] _entities = new Entity[N];
    private readonly Entity[] _switched = new Entity[N];
    private EntityQuery _switchable = null!;
    private CommandBuffer _add = null!;
    private CommandBuffer _remove = null!;
    private CommandBuffer _spawn = null!;
    private CommandBuffer _recorded = null!;
    private EntityQuery _spawned = null!;
    private EntityQuery _all = null!;
    private bool _populated;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World("bench");
        _arch = _world.Manager.CreateArchetype(typeof(Position), typeof(Velocity));
        Populate();
        _add = new CommandBuffer(allowMultiplePlayback: true);
        _remove = new CommandBuffer(allowMultiplePlayback: true);
        for (int i = 0; i < N; i++)
        {
            _add.AddComponent<Tagged>(_entities[i]);
            _remove.RemoveComponent<Tagged>(_entities[i]);
        }
        _spawn = new CommandBuffer(allowMultiplePlayback: true);
        for (int i = 0; i < N; i++)
        {
            var e = _spawn.CreateEntity();
            _spawn.AddComponent(e, new Position { X = i });
            _spawn.AddComponent(e, new Velocity { Y = 1 });
            _spawn.AddComponent<Tagged>(e);
        }
        _spawned = _world.Manager.Query().Read<Position>().Read<Tagged>().Build();
        var switchable = _world.Manager.CreateArchetype(typeof(Position), typeof(Velocity), typeof(Switch));
        for (int i = 0; i < N; i++)
            _switched[i] = _world.Manager.CreateEntity(switchable);
        // A query that names the marker would skip the rows whose bit is off; this one visits them, its job skipping the
        // chunks without the marker.
        _switchable = _world.Manager.Query().Read<Velocity>().Build();
        _all = _world.Manager.Query().Read<Position>().Build();
        _recorded = new CommandBuffer();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    private void Populate()
    {
        var em = _world.Manager;
        for (int i = 0; i < N; i++)
            _entities[i] = em.CreateEntity(_arch);
        _populated = true;
    }

    private void Depopulate()
    {
        var em = _world.Manager;
        for (int i = 0; i < N; i++)
            em.DestroyEntity(_entities[i]);
        _populated = false;
    }

    [IterationSetup(Targets = [nameof(CreateOneByOne)])]
    public void SetupEmptyWorld()
    {
        _world.Dispose();
        _world = new World("bench");
        _arch = _world.Manager.CreateArchetype(typeof(Position), typeof(Velocity));
    }

    [IterationSetup(Targets = [nameof(CreateReserved)])]
    public void SetupEmptyReserved()
    {
        if (_populated)
            Depopulate();
        _world.Manager.Reserve(_arch, N);
    }

    [IterationSetup(Targets = [nameof(Destroy)])]
    public void SetupPopulated()
    {
        if (!_populated)
            Populate();
    }

    [IterationSetup(Targets = [nameof(PlaybackSpawnRuns)])]
    public void SetupNoSpawned() => _world.Manager.DestroyEntity(_spawned);

    [IterationSetup(Targets = [nameof(RecordTagCommands), nameof(RecordTagCommandsParallel)])]
    public void SetupEmptyBuffer() => _recorded.Clear();

    /// <summary>Into a new world: every array starts small and grows, and the memory is fresh.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void CreateOneByOne() => Populate();

    [Benchmark(OperationsPerInvoke = N)]
    public void CreateReserved() => Populate();

    [Benchmark(OperationsPerInvoke = N)]
    public void Destroy() => Depopulate();

    [Benchmark(OperationsPerInvoke = 2 * N)]
    public void AddRemoveTagDirect()
    {
        var em = _world.Manager;
        for (int i = 0; i < N; i++)
            em.AddComponent<Tagged>(_entities[i]);
        for (int i = 0; i < N; i++)
            em.RemoveComponent<Tagged>(_entities[i]);
    }

    /// <summary>The marker's bit turned off for every entity and on again: no row moves, against the tag's add and remove above.</summary>
    [Benchmark(OperationsPerInvoke = 2 * N)]
    public void ToggleEnabledBit()
    {
        var em = _world.Manager;
        for (int i = 0; i < N; i++)
            em.SetComponentEnabled<Switch>(_switched[i], false);
        for (int i = 0; i < N; i++)
            em.SetComponentEnabled<Switch>(_switched[i], true);
    }

    private struct ToggleRows : IJobChunk
    {
        public bool Enabled;

        public readonly void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            if (!chunk.Has<Switch>())
                return;
            var mask = chunk.GetEnabledMask<Switch>();
            for (int i = 0; i < mask.Length; i++)
                mask.Set(i, Enabled);
        }
    }

    /// <summary>The same toggles made in a chunk loop through the chunks' masks, as a system that flips a marker does.</summary>
    [Benchmark(OperationsPerInvoke = 2 * N)]
    public void ToggleEnabledBitInChunks()
    {
        var off = new ToggleRows { Enabled = false };
        _switchable.Run(ref off);
        var on = new ToggleRows { Enabled = true };
        _switchable.Run(ref on);
    }

    /// <summary>Into a buffer cleared since its last use, as a command-buffer system's pooled buffers are.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void RecordTagCommands()
    {
        for (int i = 0; i < N; i++)
            _recorded.AddComponent<Tagged>(_entities[i]);
    }

    /// <summary>One structural change per command: add a tag to every entity, then remove it again.</summary>
    [Benchmark(OperationsPerInvoke = 2 * N)]
    public void PlaybackTagCommands()
    {
        _add.Playback(_world.Manager);
        _remove.Playback(_world.Manager);
    }

    /// <summary>Per structural change: each new entity is created and given three components, four changes in one run.</summary>
    [Benchmark(OperationsPerInvoke = 4 * N)]
    public void PlaybackSpawnRuns() => _spawn.Playback(_world.Manager);

    private struct RecordTags : IJobChunk
    {
        public CommandBuffer.ParallelWriter Writer;

        public void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            foreach (var e in chunk.Entities)
                Writer.AddComponent<Tagged>(sortKey, e);
        }
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void RecordTagCommandsParallel()
    {
        var job = new RecordTags { Writer = _recorded.AsParallelWriter() };
        _all.RunParallel(ref job);
    }
}
