/*
 * Checks that jobs run over a query in parallel give the results of a plain walk in iteration
 * order. The job structs are handed to the query by reference and called per entity or per run of
 * a chunk; those that return results write to arrays shared between threads or to a span they are
 * given. The tests then compare against ToComponentArray or ToEntityArray, the sequential
 * reference. MinParallelEntities is set where a test has to choose which side of the threshold it
 * runs on.
 */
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

    /// <summary>
    /// Each position depends on its own velocity alone, so even the rounding of the floats has to
    /// match, and the comparison needs no tolerance.
    /// </summary>
    [Fact]
    public void An_order_independent_job_gives_identical_results_in_parallel() => Assert.Equal(Run(false), Run(true));

    private struct Visit : IJobChunkRange
    {
        public int[] Values;
        public int[] Visits;

        public readonly void Execute(in ArchetypeChunk chunk, int sortKey, int firstEntityIndex)
        {
            var health = chunk.Read<Health>();
            for (int i = 0; i < health.Length; i++)
            {
                Values[firstEntityIndex + i] = health[i].Value;
                // If two runs overlapped by mistake, two threads could hit the same slot. A plain
                // increment might lose one of them and hide the overlap, so the count is atomic.
                Interlocked.Increment(ref Visits[firstEntityIndex + i]);
            }
        }
    }

    // 40,000 entities with their index as health, a quarter of them marked: two archetypes, the first over two chunks,
    // so runs are cut at chunk edges as well as by length.
    private static World TwoArchetypes(int minParallel)
    {
        var world = new World("test") { MinParallelEntities = minParallel };
        var em = world.Manager;
        for (int i = 0; i < 40_000; i++)
        {
            var e = em.CreateEntity(typeof(Health));
            em.SetComponent(e, new Health { Value = i });
            // Every fourth entity moves to the second archetype, leaving 30,000 in the first.
            // Iteration therefore meets health 1, 2, 3, 5 and so on before 0, 4, 8, and an
            // entity's place differs from its health.
            if (i % 4 == 0)
                em.AddComponent<Marker>(e);
        }
        return world;
    }

    [Fact]
    public void Indexed_runs_number_every_entity_once_by_its_place_in_iteration_order_across_chunks()
    {
        using var world = TwoArchetypes(0);
        var em = world.Manager;
        var query = em.Query().Read<Health>().Build();
        var job = new Visit { Values = new int[40_000], Visits = new int[40_000] };

        query.RunParallelIndexed(ref job);

        Assert.Equal(Array.ConvertAll(query.ToComponentArray<Health>(), h => h.Value), job.Values);
        Assert.All(job.Visits, visits => Assert.Equal(1, visits));
    }

    private struct PickMultiples : IJobChunkPick
    {
        public int Of;

        /// <summary>
        /// Matches are packed at the front of the span and the return value says how many entries
        /// count. The span needs room for all the chunk's rows, as each of them may match.
        /// </summary>
        public readonly int Execute(in ArchetypeChunk chunk, Span<Entity> picked)
        {
            var health = chunk.Read<Health>();
            int n = 0;
            for (int i = 0; i < health.Length; i++)
            {
                if (health[i].Value % Of == 0)
                    picked[n++] = chunk.Entities[i];
            }
            return n;
        }
    }

    /// <summary>
    /// The two values put the entity count above and below MinParallelEntities, and both must give
    /// the same list.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(int.MaxValue)]
    public void Picked_entities_come_back_in_iteration_order_after_what_the_list_held(int minParallel)
    {
        using var world = TwoArchetypes(minParallel);
        var em = world.Manager;
        // A third archetype, emptied but still listed.
        em.DestroyEntity(em.CreateEntity(typeof(Health), typeof(OtherMarker)));
        var query = em.Query().Read<Health>().Build();
        var job = new PickMultiples { Of = 3 };
        // The null entity already in the list shows that picking appends and does not clear first.
        var picked = new List<Entity> { Entity.Null };

        query.PickParallel(ref job, picked);

        var expected = query.ToEntityArray().Where(e => em.GetComponent<Health>(e).Value % 3 == 0).Prepend(Entity.Null);
        Assert.Equal(expected, picked);
    }

    private struct Faulty : IJobChunk
    {
        public readonly void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            foreach (var health in chunk.Read<Health>())
            {
                if (health.Value == 12_345)
                    throw new InvalidOperationException("fault");
            }
        }
    }

    [Fact]
    public void A_fault_in_a_parallel_job_reaches_the_caller_and_leaves_the_world_usable()
    {
        using var world = new World("test") { MinParallelEntities = 0 };
        var em = world.Manager;
        for (int i = 0; i < 20_000; i++)
            em.SetComponent(em.CreateEntity(typeof(Health)), new Health { Value = i });
        var query = em.Query().Read<Health>().Build();
        var job = new Faulty();

        // The job's own exception type and message must arrive, not a wrapper around them.
        // Repeating the run shows that one fault does not spoil the next.
        for (int attempt = 0; attempt < 5; attempt++)
            Assert.Equal("fault", Assert.Throws<InvalidOperationException>(() => query.RunParallel(ref job)).Message);

        // Nothing was removed before, so place 12,345 holds the entity with health 12,345, the
        // only one that faults. Destroying it is a structural change, which would be refused if a
        // failed run still counted as iterating. The next run then completes over the 19,999 left.
        em.DestroyEntity(query.ToEntityArray()[12_345]);
        query.RunParallel(ref job);
        Assert.Equal(19_999, query.CalculateEntityCount());
    }
}
