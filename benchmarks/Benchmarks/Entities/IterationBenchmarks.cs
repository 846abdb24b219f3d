using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Entities;

namespace Benchmarks.Entities;

/// <summary>
/// p += v * dt over Position and Velocity (three floats each); figures are per entity. The parallel run is also
/// measured with the process limited to four cores, the job scheduler sizing its pool from that.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(CoreCounts))]
public class IterationBenchmarks
{
    private sealed class CoreCounts : ManualConfig
    {
        public CoreCounts()
        {
            AddJob(Job.Default.WithId("all cores"));
            AddJob(Job.Default.WithId("4 cores").WithEnvironmentVariable("DOTNET_PROCESSOR_COUNT", "4"));
        }
    }

    [Params(100_000, 1_000_000)]
    public int Count;

    private World _world = null!;
    private EntityQuery _query = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World("bench");
        var em = _world.Manager;
        var arch = em.CreateArchetype(typeof(Position), typeof(Velocity));
        em.Reserve(arch, Count);
        for (int i = 0; i < Count; i++)
            em.SetComponent(em.CreateEntity(arch), new Velocity { X = 1, Y = 2, Z = 3 });
        _query = em.Query().ReadWrite<Position>().Read<Velocity>().Build();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void ChunkSpans()
    {
        var job = new IntegrateChunks { Dt = 0.016f };
        _query.Run(ref job);
    }

    [Benchmark]
    public void ForEachCallback()
    {
        var job = new Integrate { Dt = 0.016f };
        _query.ForEach<Integrate, Position, Velocity>(ref job);
    }

    [Benchmark]
    public void ChunkSpansParallel()
    {
        var job = new IntegrateChunks { Dt = 0.016f };
        _query.RunParallel(ref job);
    }
}
