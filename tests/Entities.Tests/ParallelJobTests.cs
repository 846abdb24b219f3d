namespace Entities.Tests;

public sealed class ParallelJobTests
{
    private struct Integrate : IForEach<Position, Velocity>
    {
        public float Dt;

        public void Execute(ref Position p, in Velocity v)
        {
            p.X += v.X * Dt;
            p.Y += v.Y * Dt;
            p.Z += v.Z * Dt;
        }
    }

    private static Position[] Run(bool parallel)
    {
        using var world = new World("test");
        var em = world.Manager;
        var arch = em.CreateArchetype(typeof(Position), typeof(Velocity));
        for (int i = 0; i < 100_000; i++)
        {
            var e = em.CreateEntity(arch);
            em.SetComponent(e, new Velocity { X = i * 0.001f, Y = 1f / (i + 1), Z = -i });
        }
        var query = em.Query().ReadWrite<Position>().Read<Velocity>().Build();
        var job = new Integrate { Dt = 0.016f };
        for (int step = 0; step < 3; step++)
        {
            if (parallel)
                query.ForEachParallel<Integrate, Position, Velocity>(ref job);
            else
                query.ForEach<Integrate, Position, Velocity>(ref job);
        }
        return query.ToComponentArray<Position>();
    }

    [Fact]
    public void An_order_independent_job_gives_identical_results_in_parallel() => Assert.Equal(Run(false), Run(true));
}
