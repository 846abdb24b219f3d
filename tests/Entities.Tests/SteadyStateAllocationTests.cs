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
        using var world = new World("test");
        DefaultBootstrap.Initialize(world);
        var em = world.Manager;
        var entities = Populate(em);
        var recorder = world.GetOrCreateSystem<ProbeA>();
        recorder.Always = true;
        var spawnedQuery = recorder.Query().Read<Link>().Build();
        var spawned = new List<Entity>();
        int frame = 0;
        recorder.OnRun = system =>
        {
            spawnedQuery.ToEntityList(spawned);
            var commands = system.World.GetExistingSystem<EndSimulationCommandBufferSystem>()!.CreateCommandBuffer();
            RecordFrame(commands, entities, spawned, frame++);
        };
        world.GetExistingSystem<SimulationSystemGroup>()!.AddSystemToUpdateList(recorder);

        for (int i = 0; i < 20; i++)
            world.Update(0.016f);

        Assert.Equal(0, Allocations.OfSteadyFrames(() => world.Update(0.016f), 40));
        Assert.Equal(50, spawnedQuery.CalculateEntityCount());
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
}
