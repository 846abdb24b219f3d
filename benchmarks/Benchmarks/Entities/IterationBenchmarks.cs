using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Entities;

namespace Benchmarks.Entities;

/// <summary>
/// p += v * dt over Position and Velocity (three floats each); figures are per entity. The parallel run is also
/// measured with the process limited to four cores, the job scheduler sizing its pool from that. Every entity also
/// holds an enableable tag, on for one in sixteen: the none-of query skips those rows through the chunks' masks, by
/// ranges of passing rows or in one loop over every row that keeps a failing row's value.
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
    private EntityQuery _noneOfSwitch = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World("bench");
        var em = _world.Manager;
        var arch = em.CreateArchetype(typeof(Position), typeof(Velocity), typeof(Switch));
        em.Reserve(arch, Count);
        for (int i = 0; i < Count; i++)
        {
            var e = em.CreateEntity(arch);
            em.SetComponent(e, new Velocity { X = 1, Y = 2, Z = 3 });
            // Scattered, as markers of a crowd are: about one row in sixteen, by a multiplicative hash.
            em.SetComponentEnabled<Switch>(e, (uint)i * 2654435761u >> 28 == 0);
        }
        _query = em.Query().ReadWrite<Position>().Read<Velocity>().Build();
        _noneOfSwitch = em.Query().ReadWrite<Position>().Read<Velocity>().None<Switch>().Build();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void ChunkSpans()
    {
        var job = new IntegrateChunks { Dt = 0.016f };
        _query.Run(ref job);
    }

    /// <summary>The same walk with a none-of enableable type: about one row in sixteen is left out by the mask.</summary>
    [Benchmark]
    public void ChunkSpansNoneOfEnableable()
    {
        var job = new IntegratePassing { Dt = 0.016f };
        _noneOfSwitch.Run(ref job);
    }

    /// <summary>The none-of walk as one loop over all rows, a failing row keeping its value.</summary>
    [Benchmark]
    public void ChunkSpansNoneOfEnableableMasked()
    {
        var job = new IntegrateMasked { Dt = 0.016f };
        _noneOfSwitch.Run(ref job);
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
