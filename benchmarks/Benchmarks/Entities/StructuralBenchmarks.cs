using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Entities;

namespace Benchmarks.Entities;

/// <summary>Creation, destruction and tag changes of 100,000 entities; figures are per entity (per command).</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, invocationCount: 1, warmupCount: 3, iterationCount: 15)]
public class StructuralBenchmarks
{
    private const int N = 100_000;
    private World _world = null!;
    private EntityArchetype _arch;
    private Entity[] _entities = new Entity[N];
    private EntityQuery _query = null!;
    private CommandBuffer _commands = null!;

    private void Fresh(bool populate)
    {
        _world?.Dispose();
        _world = new World("bench");
        _arch = _world.Manager.CreateArchetype(typeof(Position), typeof(Velocity));
        if (populate)
        {
            _world.Manager.Reserve(_arch, N);
            for (int i = 0; i < N; i++)
                _entities[i] = _world.Manager.CreateEntity(_arch);
        }
        _query = _world.Manager.Query().Read<Position>().Build();
    }

    [IterationSetup(Targets = [nameof(CreateOneByOne)])]
    public void SetupEmpty() => Fresh(false);

    [IterationSetup(Targets = [nameof(CreateReserved)])]
    public void SetupReserved()
    {
        Fresh(false);
        _world.Manager.Reserve(_arch, N);
    }

    [IterationSetup(Targets = [nameof(Destroy), nameof(AddRemoveTagDirect), nameof(RecordTagCommands), nameof(RecordTagCommandsParallel)])]
    public void SetupPopulated()
    {
        Fresh(true);
        _commands = new CommandBuffer();
    }

    [IterationSetup(Targets = [nameof(PlaybackTagCommands)])]
    public void SetupRecorded()
    {
        Fresh(true);
        _commands = new CommandBuffer();
        for (int i = 0; i < N; i++)
            _commands.AddComponent<Tagged>(_entities[i]);
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void CreateOneByOne()
    {
        var em = _world.Manager;
        for (int i = 0; i < N; i++)
            _entities[i] = em.CreateEntity(_arch);
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void CreateReserved()
    {
        var em = _world.Manager;
        for (int i = 0; i < N; i++)
            _entities[i] = em.CreateEntity(_arch);
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void Destroy()
    {
        var em = _world.Manager;
        for (int i = 0; i < N; i++)
            em.DestroyEntity(_entities[i]);
    }

    [Benchmark(OperationsPerInvoke = 2 * N)]
    public void AddRemoveTagDirect()
    {
        var em = _world.Manager;
        for (int i = 0; i < N; i++)
            em.AddComponent<Tagged>(_entities[i]);
        for (int i = 0; i < N; i++)
            em.RemoveComponent<Tagged>(_entities[i]);
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void RecordTagCommands()
    {
        for (int i = 0; i < N; i++)
            _commands.AddComponent<Tagged>(_entities[i]);
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void PlaybackTagCommands() => _commands.Playback(_world.Manager);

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
        var job = new RecordTags { Writer = _commands.AsParallelWriter() };
        _query.RunParallel(ref job);
    }
}
