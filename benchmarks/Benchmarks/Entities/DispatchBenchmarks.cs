/*
 * Times one RunParallel call of IntegrateChunks over a world that Setup fills once; the world and
 * query are kept across calls, so building them is not part of the figure.
 */
using BenchmarkDotNet.Attributes;
using Entities;

namespace Benchmarks.Entities;

/// <summary>The fixed cost of one order-independent job over 1,000 entities.</summary>
[MemoryDiagnoser]
public class DispatchBenchmarks
{
    private World _world = null!;
    private EntityQuery _query = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World("bench");
        var arch = _world.Manager.CreateArchetype(typeof(Position), typeof(Velocity));
        // No entity is added or removed after this, so each call covers the same 1,000 rows.
        for (int i = 0; i < 1_000; i++)
            _world.Manager.CreateEntity(arch);
        _query = _world.Manager.Query().ReadWrite<Position>().Read<Velocity>().Build();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void ParallelJobOver1000()
    {
        var job = new IntegrateChunks { Dt = 0.016f };
        _query.RunParallel(ref job);
    }
}
