namespace Entities.Tests;

/// <summary>Frames of a running battle allocate nothing once warmed: recording, playback and the moves they make.</summary>
public sealed class SteadyStateAllocationTests
{
    private static void RecordFrame(CommandBuffer commands, Entity[] entities, List<Entity> spawned, int frame)
    {
        foreach (var e in entities)
        {
            if (frame % 2 == 0)
            {
                commands.AddComponent<Marker>(e);
                commands.SetComponent(e, new Health { Value = frame });
            }
            else
            {
                commands.RemoveComponent<Marker>(e);
            }
        }
        foreach (var e in spawned)
            commands.DestroyEntity(e);
        for (int i = 0; i < 50; i++)
        {
            var made = commands.CreateEntity();
            commands.AddComponent(made, new Position { X = i });
            commands.AddComponent(made, new Link { Target = made });
            commands.AddComponent<OtherMarker>(made);
        }
    }

    private static Entity[] Populate(EntityManager em)
    {
        var entities = new Entity[500];
        var arch = em.CreateArchetype(typeof(Health), typeof(Velocity));
        for (int i = 0; i < entities.Length; i++)
            entities[i] = em.CreateEntity(arch);
        return entities;
    }

    // A world whose simulation group runs a recorder over the populated entities at each update.
    private static World RecordingWorld(out Entity[] entities, out ProbeA recorder)
    {
        var world = new World("test");
        DefaultBootstrap.Initialize(world);
        entities = Populate(world.Manager);
        recorder = world.GetOrCreateSystem<ProbeA>();
        recorder.Always = true;
        world.GetExistingSystem<SimulationSystemGroup>()!.AddSystemToUpdateList(recorder);
        return world;
    }

    [Fact]
    public void Recording_into_and_playing_back_a_cleared_buffer_allocates_nothing_once_warmed()
    {
        using var world = new World("test");
        var em = world.Manager;
        var entities = Populate(em);
        var spawnedQuery = em.Query().Read<Link>().Build();
        var spawned = new List<Entity>();
        var commands = new CommandBuffer();

        int frame = 0;
        void Frame()
        {
            commands.Clear();
            RecordFrame(commands, entities, spawned, frame++);
            commands.Playback(em);
            spawnedQuery.ToEntityList(spawned);
        }
        for (int i = 0; i < 20; i++)
            Frame();

        Assert.Equal(0, Allocations.OfSteadyFrames(Frame, 40));
        Assert.Equal(50, spawned.Count);
        Assert.Equal(spawned[0], em.GetComponent<Link>(spawned[0]).Target);
    }

    [Fact]
    public void Frames_that_record_through_a_command_buffer_system_allocate_nothing_once_warmed()
    {
        using var world = RecordingWorld(out var entities, out var recorder);
        var spawnedQuery = recorder.Query().Read<Link>().Build();
        var spawned = new List<Entity>();
        int frame = 0;
        recorder.OnRun = system =>
        {
            spawnedQuery.ToEntityList(spawned);
            var commands = system.World.GetExistingSystem<EndSimulationCommandBufferSystem>()!.CreateCommandBuffer();
            RecordFrame(commands, entities, spawned, frame++);
        };

        for (int i = 0; i < 20; i++)
            world.Update(0.016f);

        Assert.Equal(0, Allocations.OfSteadyFrames(() => world.Update(0.016f), 40));
        Assert.Equal(50, spawnedQuery.CalculateEntityCount());
    }

    // Sixteen buffers a frame, and the one that records the most moves on each frame: the storage follows it, so
    // no buffer has to grow on its own to the frame's largest recording.
    [Fact]
    public void A_large_recording_that_moves_from_buffer_to_buffer_allocates_nothing_once_one_frame_recorded_it()
    {
        using var world = RecordingWorld(out var entities, out var recorder);
        int frame = 0;
        recorder.OnRun = system =>
        {
            var playback = system.World.GetExistingSystem<EndSimulationCommandBufferSystem>()!;
            for (int b = 0; b < 16; b++)
            {
                var commands = playback.CreateCommandBuffer();
                int count = b == frame % 16 ? entities.Length : 1;
                for (int i = 0; i < count; i++)
                    commands.SetComponent(entities[i], new Health { Value = frame });
            }
            frame++;
        };

        for (int i = 0; i < 2; i++)
            world.Update(0.016f);

        Assert.Equal(0, Allocations.OfSteadyFrames(() => world.Update(0.016f), 4));
        Assert.Equal(frame - 1, world.Manager.GetComponent<Health>(entities[^1]).Value);
    }

    // Chunks take their columns from those other chunks grew out of, with whatever values those held.
    [Fact]
    public void A_chunk_made_from_columns_another_chunk_outgrew_starts_its_entities_from_initial_values()
    {
        using var world = new World("test");
        var em = world.Manager;
        var grown = em.CreateArchetype(typeof(Health), typeof(Velocity));
        var first = new List<Entity>();
        for (int i = 0; i < 9; i++)
        {
            var e = em.CreateEntity(grown);
            em.SetComponent(e, new Health { Value = 42 });
            first.Add(e);
        }
        var buffered = em.CreateEntity(typeof(Item));
        for (int i = 0; i < 9; i++)
            em.Instantiate(buffered);

        var made = em.CreateEntity(typeof(Health), typeof(Position));
        var moved = em.CreateEntity(typeof(Position));
        em.AddComponent<Health>(moved);
        var withBuffer = em.CreateEntity(typeof(Item), typeof(Health));

        Assert.Equal(0, em.GetComponent<Health>(made).Value);
        Assert.Equal(0, em.GetComponent<Health>(moved).Value);
        Assert.Equal(0, em.GetBuffer<Item>(withBuffer).Length);
        Assert.All(first, e => Assert.Equal(42, em.GetComponent<Health>(e).Value));
    }

    // A combination that entities only pass through empties every frame and keeps its columns, so the next entity
    // finds the last one's values in its row: a column it does not bring must still start from the initial value.
    [Fact]
    public void Passing_through_a_combination_every_frame_allocates_nothing_and_starts_from_initial_values()
    {
        using var world = new World("test");
        var em = world.Manager;
        var entities = new Entity[40];
        for (int i = 0; i < entities.Length; i++)
            entities[i] = em.CreateEntity(typeof(Health), typeof(Item));
        int frame = 0, stale = 0;

        void Frame()
        {
            frame++;
            em.AddComponent(entities, typeof(Velocity));
            foreach (var e in entities)
            {
                if (em.GetComponent<Velocity>(e).X != 0f)
                    stale++;
                em.SetComponent(e, new Velocity { X = frame });
            }
            em.RemoveComponent(entities, typeof(Velocity));
        }
        for (int i = 0; i < 10; i++)
            Frame();

        Assert.Equal(0, Allocations.OfSteadyFrames(Frame, 20));
        Assert.Equal(0, stale);
    }

    // Chunks that empty again and again keep their columns only for a while; one refilled in the meantime keeps them.
    [Fact]
    public void A_refilled_chunk_keeps_its_values_while_hundreds_of_other_combinations_empty()
    {
        using var world = new World("test");
        var em = world.Manager;
        var resident = em.CreateEntity(typeof(Health), typeof(Marker));
        for (int i = 0; i < 2; i++)
            em.DestroyEntity(em.CreateEntity(typeof(Health), typeof(Marker), typeof(Velocity)));
        em.AddComponent<Velocity>(resident);
        em.SetComponent(resident, new Velocity { X = 5f });
        var types = new[] { typeof(Position), typeof(OtherMarker), typeof(Link), typeof(Nested), typeof(Item), typeof(PlainObject), typeof(ViewObject), typeof(SharedGroup), typeof(ClaimsPosition) };

        for (int mask = 1; mask < 1 << types.Length; mask++)
        {
            var set = new List<ComponentType> { typeof(Health) };
            for (int t = 0; t < types.Length; t++)
            {
                if ((mask & 1 << t) != 0)
                    set.Add(types[t]);
            }
            for (int i = 0; i < 2; i++)
                em.DestroyEntity(em.CreateEntity(set.ToArray()));
        }

        Assert.Equal(5f, em.GetComponent<Velocity>(resident).X);
        Assert.True(em.HasComponent<Marker>(resident));
    }

    [Fact]
    public void Instantiating_and_destroying_copies_of_a_template_allocates_nothing_once_warmed()
    {
        using var world = new World("test");
        var em = world.Manager;
        var template = em.CreateEntity(typeof(Health), typeof(Velocity), typeof(Prefab));
        var made = new Entity[20];

        void Frame()
        {
            for (int i = 0; i < made.Length; i++)
                made[i] = em.Instantiate(template);
            foreach (var e in made)
                em.DestroyEntity(e);
        }
        for (int i = 0; i < 10; i++)
            Frame();

        Assert.Equal(0, Allocations.OfSteadyFrames(Frame, 30));
    }

    // The pools' free stacks have room for all they made, so a frame that hands back more than ever before does not
    // grow them; the emptied chunk's columns go back too, and a later entity takes them with its values intact.
    [Fact]
    public void Destroying_more_entities_with_buffers_than_ever_before_allocates_nothing()
    {
        using var world = new World("test");
        var em = world.Manager;
        var arch = em.CreateArchetype(typeof(Health), typeof(Item));
        var entities = new Entity[200];
        for (int i = 0; i < entities.Length; i++)
        {
            entities[i] = em.CreateEntity(arch);
            em.SetComponent(entities[i], new Health { Value = i });
            var buffer = em.GetBuffer<Item>(entities[i]);
            for (int k = 0; k < 4; k++)
                buffer.Add(new Item { Value = k });
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var e in entities)
            em.DestroyEntity(e);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        var again = em.CreateEntity(arch);
        em.SetComponent(again, new Health { Value = 7 });
        em.GetBuffer<Item>(again).Add(new Item { Value = 3 });
        Assert.Equal(7, em.GetComponent<Health>(again).Value);
        Assert.Equal(3, em.GetBuffer<Item>(again)[0].Value);
        Assert.Equal(1, em.GetBuffer<Item>(again).Length);
    }

    // Edges, move maps and move plans take their tables from stock the world makes in batches at its first links, so
    // a battle that first sends an entity between two combinations it holds already allocates nothing for it.
    [Fact]
    public void A_first_move_between_two_archetypes_that_exist_already_allocates_nothing()
    {
        using var world = new World("test");
        var em = world.Manager;
        var moved = em.CreateEntity(typeof(Health), typeof(Velocity));
        var other = em.CreateEntity(typeof(Health), typeof(Velocity));
        em.AddComponent<Marker>(other);
        em.RemoveComponent<Marker>(other);
        em.AddComponent<Marker>(moved);
        em.CreateEntity(typeof(Health), typeof(Velocity), typeof(Marker));
        em.CreateEntity(typeof(Health), typeof(Velocity), typeof(Marker), typeof(OtherMarker));
        em.SetComponent(moved, new Health { Value = 5 });
        int archetypes = em.ArchetypeCount;

        long before = GC.GetAllocatedBytesForCurrentThread();
        em.AddComponent<OtherMarker>(moved);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(archetypes, em.ArchetypeCount);
        Assert.True(em.HasComponent<Marker>(moved) && em.HasComponent<OtherMarker>(moved));
        Assert.Equal(5, em.GetComponent<Health>(moved).Value);
        em.RemoveComponent<Marker>(moved);
        Assert.Equal(5, em.GetComponent<Health>(moved).Value);
        Assert.False(em.HasComponent<Marker>(moved));
    }

    // A buffer rests one update after its playback, so a frame that records through three buffers after frames of one
    // has four out at once; the command-buffer system made them with its first.
    [Fact]
    public void A_frame_that_records_through_more_buffers_than_any_before_allocates_nothing()
    {
        using var world = RecordingWorld(out var entities, out var recorder);
        int buffers = 1;
        int frame = 0;
        recorder.OnRun = system =>
        {
            var playback = system.World.GetExistingSystem<EndSimulationCommandBufferSystem>()!;
            for (int b = 0; b < buffers; b++)
                playback.CreateCommandBuffer().SetComponent(entities[b], new Health { Value = frame });
            frame++;
        };
        for (int i = 0; i < 20; i++)
            world.Update(0.016f);

        buffers = 3;
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Update(0.016f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        world.Update(0.016f);
        Assert.All(entities[..3], e => Assert.Equal(frame - 1, world.Manager.GetComponent<Health>(e).Value));
    }

    // Entities of one combination split over as many chunks as shared values in use; a chunk made for a new value also
    // makes a spare, so the next value that comes in at once finds one, and iteration keeps chunk order.
    [Fact]
    public void Entities_taking_one_more_shared_value_than_ever_before_allocate_nothing()
    {
        using var world = new World("test");
        var em = world.Manager;
        var a = em.CreateEntity(typeof(Health), typeof(Tint));
        var b = em.CreateEntity(typeof(Health), typeof(Tint));
        em.SetSharedComponent(a, new Tint { Value = 1 });
        em.SetSharedComponent(b, new Tint { Value = 1 });
        em.SetComponent(b, new Health { Value = 9 });
        // Known values are interned once; only the chunk is new.
        em.SetSharedComponent(em.CreateEntity(typeof(Tint)), new Tint { Value = 2 });

        long before = GC.GetAllocatedBytesForCurrentThread();
        em.SetSharedComponent(b, new Tint { Value = 2 });
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(9, em.GetComponent<Health>(b).Value);
        var query = em.Query().Read<Health>().Read<Tint>().Build();
        Assert.Equal([a, b], query.ToEntityArray());
    }

    // Object and buffer columns of every type share one shelf, so a chunk of a type whose entities reach a new height
    // grows into the columns a chunk of another type gave back.
    [Fact]
    public void A_chunk_of_objects_growing_to_a_new_height_takes_the_columns_a_chunk_of_buffers_gave_back()
    {
        using var world = new World("test");
        var em = world.Manager;
        var buffered = em.CreateArchetype(typeof(Health), typeof(Item));
        var withObjects = em.CreateArchetype(typeof(Health), typeof(PlainObject));
        var gone = new Entity[64];
        for (int i = 0; i < gone.Length; i++)
            gone[i] = em.CreateEntity(buffered);
        foreach (var e in gone)
            em.DestroyEntity(e);
        em.DestroyEntity(em.CreateEntity(withObjects));
        var made = new Entity[64];

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < made.Length; i++)
            made[i] = em.CreateEntity(withObjects);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        for (int i = 0; i < made.Length; i++)
        {
            Assert.Null(em.GetComponentObject<PlainObject>(made[i]));
            em.SetComponentObject(made[i], new PlainObject { Value = i });
        }
        var query = em.Query().Read<PlainObject>().Build();
        int seen = 0;
        foreach (var chunk in query.Chunks)
        {
            var read = chunk.Objects<PlainObject>();
            var objects = chunk.ObjectsForWrite<PlainObject>();
            for (int i = 0; i < objects.Length; i++)
            {
                Assert.Equal(seen + i, read[i].Value);
                objects[i] = new PlainObject { Value = -objects[i].Value };
            }
            seen += objects.Length;
        }
        Assert.Equal(made.Length, seen);
        Assert.Equal(-63, em.GetComponentObject<PlainObject>(made[63]).Value);
    }

    // Buffer elements of every type live in arrays from one shelf of bytes, so a buffer that grows further than any
    // of its type before takes the arrays a buffer of another element type grew out of.
    [Fact]
    public void A_buffer_growing_to_a_new_height_takes_the_arrays_a_buffer_of_another_type_left()
    {
        using var world = new World("test");
        var em = world.Manager;
        var items = em.CreateEntity(typeof(Item));
        var path = em.CreateEntity(typeof(Waypoint), typeof(Health));
        var itemBuffer = em.GetBuffer<Item>(items);
        for (int i = 0; i < 80; i++)
            itemBuffer.Add(new Item { Value = i });
        em.DestroyEntity(items);
        var waypoints = em.GetBuffer<Waypoint>(path);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++)
            waypoints.Add(new Waypoint { X = i, W = -i });
        waypoints.Insert(0, new Waypoint { Y = 1 });
        waypoints.RemoveRange(1, 2);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(39, waypoints.Length);
        Assert.True(waypoints.Capacity >= 39);
        Assert.Equal(1f, waypoints[0].Y);
        Assert.Equal([2f, 3f, 39f], new[] { waypoints[1].X, waypoints[2].X, waypoints[38].X });
        Assert.Equal(-39f, waypoints[38].W);
        waypoints.Resize(45);
        Assert.Equal(default, waypoints[44]);
        var copy = em.Instantiate(path);
        Assert.Equal(waypoints.ToArray(), em.GetBuffer<Waypoint>(copy).ToArray());
    }

    // One world's command-buffer systems take their streams' arrays from one set of shelves, so a system whose buffer
    // records more than it ever did finds the arrays another system's buffer grew into.
    [Fact]
    public void A_command_buffer_system_recording_more_than_ever_takes_the_arrays_another_system_used()
    {
        using var world = new World("test");
        DefaultBootstrap.Initialize(world);
        var em = world.Manager;
        var entities = Populate(em);
        var begin = world.GetExistingSystem<BeginSimulationCommandBufferSystem>()!;
        var end = world.GetExistingSystem<EndSimulationCommandBufferSystem>()!;
        end.CreateCommandBuffer().SetComponent(entities[0], new Health { Value = 1 });
        end.Update();
        var large = begin.CreateCommandBuffer();
        foreach (var e in entities)
            large.SetComponent(e, new Health { Value = 2 });
        begin.Update();

        long before = GC.GetAllocatedBytesForCurrentThread();
        var commands = end.CreateCommandBuffer();
        for (int i = 0; i < entities.Length; i++)
            commands.SetComponent(entities[i], new Health { Value = i });
        end.Update();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(entities.Length - 1, em.GetComponent<Health>(entities[^1]).Value);
        Assert.Equal(7, em.GetComponent<Health>(entities[7]).Value);
    }

    // Equatable, so that looking a value up boxes nothing.
    private struct Tint : ISharedComponent, IEquatable<Tint>
    {
        public int Value;

        public readonly bool Equals(Tint other) => Value == other.Value;

        public override readonly bool Equals(object? obj) => obj is Tint other && Equals(other);

        public override readonly int GetHashCode() => Value;
    }
}
