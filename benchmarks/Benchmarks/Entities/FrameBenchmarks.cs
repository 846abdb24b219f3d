/*
 * Runs one frame's work two ways, on two worlds that Populate fills alike, so the figures differ
 * by what the world, group and systems add. The loops exist once, as static methods of FrameWork:
 * the direct benchmark reaches them through Run, while the nested systems pass their own query or
 * archetype to the same methods. Movement, spin, damage and ageing write values in place;
 * creation, destruction and tag changes are recorded and take effect at playback. Neither world is
 * reset between calls, so the changes balance out.
 */
using BenchmarkDotNet.Attributes;
using Entities;

namespace Benchmarks.Entities;

public struct Health { public int Value; }
/// <summary>
/// Subtracted each frame from the Health on the same entity; an entity with Health alone is not
/// touched.
/// </summary>
public struct Damage { public int Value; }
public struct Rotation { public float Degrees; }
public struct Lifetime { public float Seconds; }

/// <summary>
/// A battle-like frame: 3,000 entities over six archetypes, eight systems, and 200 structural changes a frame (50
/// entities created with four values, 50 destroyed, a tag added to 50 and removed from 50), all recorded into the
/// end-of-simulation command buffer. Once through <see cref="World.Update"/> and the systems, once as the same work
/// in a direct loop over the queries with one buffer; figures are per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    /// <summary>
    /// Shared by all four kinds of change. Creations match destructions and added tags match
    /// removed ones, so the world stays at 3,000 entities and the archetypes keep their sizes from
    /// frame to frame.
    /// </summary>
    private const int Changes = 50;
    /// <summary>
    /// The loops read this constant rather than the world's time, so both benchmarks integrate by
    /// the same step.
    /// </summary>
    private const float Dt = 1f / 60;

    private World _systems = null!;
    private World _direct = null!;
    private FrameWork _work;
    private CommandBuffer _commands = null!;

    [GlobalSetup]
    public void Setup()
    {
        _systems = Populate();
        var group = _systems.GetOrCreateSystem<SimulationSystemGroup>();
        foreach (var type in new[]
        {
            typeof(EndSimulationCommandBufferSystem), typeof(MoveSystem), typeof(SpinSystem), typeof(DamageSystem),
            typeof(AgeSystem), typeof(SpawnSystem), typeof(ExpireSystem), typeof(TagSystem), typeof(UntagSystem),
        })
            group.AddSystemToUpdateList(_systems.GetOrCreateSystem(type));
        // Sorting comes after the systems are added. The After attributes chain them in the order
        // of FrameWork.Run, so a step added or moved there needs the same change in the chain.
        group.SortSystems();
        _direct = Populate();
        _work = new FrameWork(_direct.Manager);
        _commands = new CommandBuffer();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _systems.Dispose();
        _direct.Dispose();
    }

    /// <summary>
    /// Called once per world, so both start with the same archetypes, counts and values. The six
    /// counts below add up to 3,000.
    /// </summary>
    private static World Populate()
    {
        var world = new World("frame");
        var em = world.Manager;
        void Make(int count, params ComponentType[] types)
        {
            var archetype = em.CreateArchetype(types);
            for (int i = 0; i < count; i++)
            {
                var e = em.CreateEntity(archetype);
                // One loop serves all the archetypes, so each value is set only where the
                // archetype has its component. Y runs from -3 (i & 7 = 0) to 4 (i & 7 = 7).
                if (em.HasComponent<Velocity>(e))
                    em.SetComponent(e, new Velocity { X = 1, Y = (i & 7) - 3 });
                if (em.HasComponent<Health>(e))
                    em.SetComponent(e, new Health { Value = 1_000_000 });
                // Damage is 1 to 4 a frame, so a Health of 1,000,000 takes at least 250,000 frames
                // to reach zero; no loop here acts on reaching it.
                if (em.HasComponent<Damage>(e))
                    em.SetComponent(e, new Damage { Value = 1 + (i & 3) });
                if (em.HasComponent<Lifetime>(e))
                    em.SetComponent(e, new Lifetime { Seconds = 10 });
            }
        }
        Make(600, typeof(Position), typeof(Velocity));
        Make(600, typeof(Position), typeof(Velocity), typeof(Tagged));
        Make(500, typeof(Position), typeof(Health));
        Make(500, typeof(Position), typeof(Rotation));
        Make(400, typeof(Position), typeof(Health), typeof(Damage));
        Make(400, typeof(Position), typeof(Velocity), typeof(Health), typeof(Lifetime));
        return world;
    }

    [Benchmark(Baseline = true)]
    public void DirectLoop()
    {
        // The buffer is reused, so it is emptied before recording; playback comes last, once no
        // query is being walked.
        _commands.Clear();
        _work.Run(_commands);
        _commands.Playback(_direct.Manager);
    }

    [Benchmark]
    public void ThroughWorldUpdate() => _systems.Update(Dt);

    /// <summary>The queries and loops of the frame, shared by the systems and the direct loop.</summary>
    internal readonly struct FrameWork(EntityManager em)
    {
        /// <summary>
        /// Matches 1,600 entities: the two groups of 600 and the 400 that also carry Health and
        /// Lifetime.
        /// </summary>
        public readonly EntityQuery Movers = em.Query().ReadWrite<Position>().Read<Velocity>().Build();
        public readonly EntityQuery Spinners = em.Query().ReadWrite<Rotation>().Build();
        public readonly EntityQuery Damaged = em.Query().ReadWrite<Health>().Read<Damage>().Build();
        public readonly EntityQuery Aging = em.Query().ReadWrite<Lifetime>().Build();
        public readonly EntityQuery Expiring = em.Query().Read<Lifetime>().Build();
        /// <summary>
        /// Leaving out Health keeps the spawned and expiring entities out of the tag changes, so no
        /// entity is both destroyed and tagged in one frame, and spawned ones never enter the
        /// tagged set.
        /// </summary>
        public readonly EntityQuery Untagged = em.Query().Read<Velocity>().None<Tagged>().None<Health>().Build();
        /// <summary>
        /// The field shares its name with the component; inside the angle brackets only a type can
        /// be meant, so Tagged there is still the component.
        /// </summary>
        public readonly EntityQuery Tagged = em.Query().Read<Velocity>().Read<Tagged>().Build();
        public readonly EntityArchetype Spawned = em.CreateArchetype(typeof(Position), typeof(Velocity), typeof(Health), typeof(Lifetime));

        /// <summary>
        /// The last three steps see the world as it was before this frame's commands: a new entity
        /// cannot expire in the frame that records it, and one just given the tag does not lose it
        /// again.
        /// </summary>
        public void Run(CommandBuffer commands)
        {
            Move(Movers);
            Spin(Spinners);
            Hurt(Damaged);
            Age(Aging);
            Spawn(commands, Spawned);
            ForFirst(Expiring, commands, Change.Destroy);
            ForFirst(Untagged, commands, Change.AddTag);
            ForFirst(Tagged, commands, Change.RemoveTag);
        }

        public static void Move(EntityQuery query)
        {
            foreach (var chunk in query.Chunks)
            {
                var positions = chunk.ReadWrite<Position>();
                // Cut to the length of positions, so one index is valid for both spans.
                var velocities = chunk.Read<Velocity>()[..positions.Length];
                for (int i = 0; i < positions.Length; i++)
                {
                    positions[i].X += velocities[i].X * Dt;
                    positions[i].Y += velocities[i].Y * Dt;
                }
            }
        }

        public static void Spin(EntityQuery query)
        {
            foreach (var chunk in query.Chunks)
            {
                // Adds 1.5 degrees a frame and wraps below 360: 359.25 becomes 360.75, then 0.75.
                foreach (ref var rotation in chunk.ReadWrite<Rotation>())
                    rotation.Degrees = (rotation.Degrees + 90 * Dt) % 360;
            }
        }

        public static void Hurt(EntityQuery query)
        {
            foreach (var chunk in query.Chunks)
            {
                var health = chunk.ReadWrite<Health>();
                var damage = chunk.Read<Damage>()[..health.Length];
                for (int i = 0; i < health.Length; i++)
                    health[i].Value -= damage[i].Value;
            }
        }

        public static void Age(EntityQuery query)
        {
            foreach (var chunk in query.Chunks)
            {
                // Seconds may pass below zero without effect, since expiry goes by row order and
                // not by this value.
                foreach (ref var lifetime in chunk.ReadWrite<Lifetime>())
                    lifetime.Seconds -= Dt;
            }
        }

        /// <summary>
        /// Y cycles through 0 to 3 with i. The archetype must hold the four component types that
        /// Create passes values for.
        /// </summary>
        public static void Spawn(CommandBuffer commands, EntityArchetype archetype)
        {
            for (int i = 0; i < Changes; i++)
            {
                Create(commands, archetype, new Position { X = i }, new Velocity { X = 1, Y = i & 3 },
                    new Health { Value = 100 }, new Lifetime { Seconds = 10 });
            }
        }

        private static void Create(CommandBuffer commands, EntityArchetype archetype, Position p, Velocity v, Health h, Lifetime l) =>
            commands.CreateEntity(archetype, p, v, h, l);

        public enum Change { Destroy, AddTag, RemoveTag }

        /// <summary>
        /// Records the change for the first 50 matches in chunk order, or for all of them if there
        /// are fewer. Recording instead of changing at once leaves the rows in place while the
        /// chunks are walked.
        /// </summary>
        public static void ForFirst(EntityQuery query, CommandBuffer commands, Change change)
        {
            int left = Changes;
            foreach (var chunk in query.Chunks)
            {
                var entities = chunk.Entities;
                // The allowance carries over between chunks: with 30 entities in the first and 40
                // in the second, it takes 30 and then 20. Later chunks are still visited but
                // record nothing.
                for (int i = 0; i < entities.Length && left > 0; i++, left--)
                {
                    if (change == Change.Destroy)
                        commands.DestroyEntity(entities[i]);
                    else if (change == Change.AddTag)
                        commands.AddComponent<Tagged>(entities[i]);
                    else
                        commands.RemoveComponent<Tagged>(entities[i]);
                }
            }
        }
    }

    [InGroup(typeof(SimulationSystemGroup))]
    private abstract class FrameSystem : SystemBase
    {
        /// <summary>
        /// Looked up at each use, so no system holds on to a buffer from an earlier frame.
        /// </summary>
        protected CommandBuffer Commands => CommandBufferOf<EndSimulationCommandBufferSystem>();
    }

    private sealed class MoveSystem : FrameSystem
    {
        private EntityQuery _query = null!;

        /// <summary>
        /// Each system builds its query in its own world; it must select the same components as the
        /// FrameWork field for that step, or the two benchmarks stop doing equal work.
        /// </summary>
        protected override void OnCreate() => _query = Query().ReadWrite<Position>().Read<Velocity>().Build();

        protected override void OnUpdate() => FrameWork.Move(_query);
    }

    [After(typeof(MoveSystem))]
    private sealed class SpinSystem : FrameSystem
    {
        private EntityQuery _query = null!;

        protected override void OnCreate() => _query = Query().ReadWrite<Rotation>().Build();

        protected override void OnUpdate() => FrameWork.Spin(_query);
    }

    [After(typeof(SpinSystem))]
    private sealed class DamageSystem : FrameSystem
    {
        private EntityQuery _query = null!;

        protected override void OnCreate() => _query = Query().ReadWrite<Health>().Read<Damage>().Build();

        protected override void OnUpdate() => FrameWork.Hurt(_query);
    }

    [After(typeof(DamageSystem))]
    private sealed class AgeSystem : FrameSystem
    {
        private EntityQuery _query = null!;

        protected override void OnCreate() => _query = Query().ReadWrite<Lifetime>().Build();

        protected override void OnUpdate() => FrameWork.Age(_query);
    }

    [After(typeof(AgeSystem))]
    private sealed class SpawnSystem : FrameSystem
    {
        private EntityArchetype _spawned;

        protected override void OnCreate()
        {
            // This system builds no query, so there are no matches to decide whether it runs; it
            // has to spawn every frame to make up for the entities ExpireSystem destroys.
            AlwaysUpdates = true;
            _spawned = Manager.CreateArchetype(typeof(Position), typeof(Velocity), typeof(Health), typeof(Lifetime));
        }

        protected override void OnUpdate() => FrameWork.Spawn(Commands, _spawned);
    }

    [After(typeof(SpawnSystem))]
    private sealed class ExpireSystem : FrameSystem
    {
        private EntityQuery _query = null!;

        protected override void OnCreate() => _query = Query().Read<Lifetime>().Build();

        protected override void OnUpdate() => FrameWork.ForFirst(_query, Commands, FrameWork.Change.Destroy);
    }

    [After(typeof(ExpireSystem))]
    private sealed class TagSystem : FrameSystem
    {
        private EntityQuery _query = null!;

        /// <summary>
        /// Needs the same None&lt;Health&gt; as FrameWork.Untagged, or entities that ExpireSystem
        /// has just marked for destruction could be tagged too.
        /// </summary>
        protected override void OnCreate() => _query = Query().Read<Velocity>().None<Tagged>().None<Health>().Build();

        protected override void OnUpdate() => FrameWork.ForFirst(_query, Commands, FrameWork.Change.AddTag);
    }

    [After(typeof(TagSystem))]
    private sealed class UntagSystem : FrameSystem
    {
        private EntityQuery _query = null!;

        protected override void OnCreate() => _query = Query().Read<Velocity>().Read<Tagged>().Build();

        protected override void OnUpdate() => FrameWork.ForFirst(_query, Commands, FrameWork.Change.RemoveTag);
    }
}
