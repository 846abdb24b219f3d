/*
 * Exercises when systems run: whether their queries match, whether they are enabled, what a
 * group's rate manager answers, which time they see and when deferred commands take effect. Each
 * test builds its own World, changes entities through the manager, then calls Update on a system,
 * a group or the whole world and reads counters kept by the probe systems. Tests that call the
 * world's Update run DefaultBootstrap.Initialize first, because they rely on the framework groups
 * and systems it sets up.
 */
namespace Entities.Tests;

public sealed class SystemLifecycleTests
{
    [Fact]
    public void A_system_skips_updates_while_its_queries_match_nothing_unless_it_always_updates()
    {
        using var world = new World("test");
        var gated = world.GetOrCreateSystem<ProbeA>();
        gated.Query().Read<Health>().Build();
        var always = world.GetOrCreateSystem<ProbeB>();
        always.Query().Read<Health>().Build();
        always.Always = true;

        gated.Update();
        always.Update();
        // Neither query matches yet, so this pair isolates the effect of Always: 0 updates against
        // 1.
        Assert.Equal((0, 1), (gated.Updates, always.Updates));

        var e = world.Manager.CreateEntity(typeof(Health));
        gated.Update();
        Assert.Equal((1, 1), (gated.Updates, gated.Starts));
        world.Manager.DestroyEntity(e);
        gated.Update();
        // The last call finds the query empty again, so it adds a stop and leaves the update count
        // at 1.
        Assert.Equal((1, 1), (gated.Updates, gated.Stops));
    }

    public enum RowChange { Create, Instantiate, Playback, FoldedPlayback, Add, Remove, AddToMany, RemoveFromMany, Destroy, DestroyMany, DestroyAll }

    // The gate's answer is kept between structural changes, so each kind of change must be seen by it.
    [Theory]
    [InlineData(RowChange.Create, false)]
    [InlineData(RowChange.Instantiate, false)]
    [InlineData(RowChange.Playback, false)]
    [InlineData(RowChange.FoldedPlayback, false)]
    [InlineData(RowChange.Add, false)]
    [InlineData(RowChange.Remove, true)]
    [InlineData(RowChange.AddToMany, false)]
    [InlineData(RowChange.RemoveFromMany, true)]
    [InlineData(RowChange.Destroy, true)]
    [InlineData(RowChange.DestroyMany, true)]
    [InlineData(RowChange.DestroyAll, true)]
    public void The_emptiness_gate_follows_every_kind_of_row_change(RowChange change, bool startsFull)
    {
        using var world = new World("test");
        var em = world.Manager;
        // The template carries Marker but also Prefab, which hides it from the plain Marker query.
        // The gate can therefore start empty although a Marker already exists.
        var template = em.CreateEntity(typeof(Health), typeof(Marker), typeof(Prefab));
        var plain = em.CreateEntity(typeof(Health));
        var marked = startsFull ? em.CreateEntity(typeof(Health), typeof(Marker)) : Entity.Null;
        var gate = em.Query().Read<Marker>().Build();
        // Reading the gate before the change matters: it makes the gate form an answer that the
        // change must then overturn. Without this read, the final check could pass on a first
        // evaluation.
        Assert.Equal(!startsFull, gate.IsEmptyIgnoreFilter);

        var commands = new CommandBuffer();
        switch (change)
        {
            case RowChange.Create: em.CreateEntity(typeof(Marker)); break;
            case RowChange.Instantiate: em.Instantiate(template); break;
            case RowChange.Playback: commands.AddComponent<Marker>(plain); commands.Playback(em); break;
            // Here the entity is created and given both components inside the buffer, so it has no
            // rows in the world until playback. The plain Playback case instead adds to an entity
            // that already exists.
            case RowChange.FoldedPlayback:
                var made = commands.CreateEntity();
                commands.AddComponent<Marker>(made);
                commands.AddComponent<Health>(made);
                commands.Playback(em);
                break;
            case RowChange.Add: em.AddComponent<Marker>(plain); break;
            case RowChange.Remove: em.RemoveComponent<Marker>(marked); break;
            case RowChange.AddToMany: em.AddComponent([plain], ComponentType.ReadWrite<Marker>()); break;
            case RowChange.RemoveFromMany: em.RemoveComponent([marked], ComponentType.ReadWrite<Marker>()); break;
            case RowChange.Destroy: em.DestroyEntity(marked); break;
            // The query being checked also selects what is destroyed, so its own answer has to
            // change as a result.
            case RowChange.DestroyMany: em.DestroyEntity(gate); break;
            default: em.DestroyAll(); break;
        }

        // Each change flips the starting state. A run that starts with one match must end empty,
        // and one that starts empty must end with a match, so startsFull is also the expected
        // emptiness. The count below confirms it by a second route.
        Assert.Equal(startsFull, gate.IsEmptyIgnoreFilter);
        Assert.Equal(startsFull, gate.CalculateEntityCount() == 0);
    }

    [Fact]
    public void Required_queries_gate_the_update_and_disabling_stops_the_system()
    {
        using var world = new World("test");
        var system = world.GetOrCreateSystem<ProbeA>();
        system.Query().Read<Health>().Build();
        var required = system.Query().Read<Marker>().Build();
        system.RequireForUpdate(required);
        world.Manager.CreateEntity(typeof(Health));
        system.Update();
        // The Health entity matches the first query, yet the update is withheld because the
        // required Marker query is still empty.
        Assert.Equal(0, system.Updates);
        world.Manager.CreateEntity(typeof(Marker));
        system.Update();
        system.Enabled = false;
        system.Update();
        system.Enabled = true;
        system.Update();
        // The system runs once after Marker appears and once after being re-enabled, giving 2
        // updates and 2 starts. The single stop comes from the update made while disabled; the
        // earlier withheld update adds none, as the system had not started.
        Assert.Equal((2, 2, 1), (system.Updates, system.Starts, system.Stops));
    }

    /// <summary>
    /// Replays a fixed list of answers and says no once the list runs out, so a group that loops on
    /// yes still ends. Asked counts each question, including the one answered no.
    /// </summary>
    private sealed class ScriptedRate(params bool[] answers) : IRateManager
    {
        public float Timestep { get; set; }
        public int Asked { get; private set; }

        public bool ShouldGroupUpdate(ComponentSystemGroup group)
        {
            // The range test comes first so that an empty or used-up list yields false instead of
            // an index error.
            bool answer = Asked < answers.Length && answers[Asked];
            Asked++;
            return answer;
        }
    }

    [NoAutoCreate] public sealed class RatedGroup : ComponentSystemGroup { }

    /// <summary>
    /// The expected numbers are updates, then questions. With true, true, true, false, true the
    /// member runs 3 times and the 4th question ends the loop, so the trailing true is not reached.
    /// </summary>
    [Theory]
    [InlineData(new bool[0], 0, 1)]
    [InlineData(new[] { false }, 0, 1)]
    [InlineData(new[] { true, false }, 1, 2)]
    [InlineData(new[] { true, true, true, false, true }, 3, 4)]
    public void A_rate_manager_is_asked_in_a_loop_until_its_first_no(bool[] answers, int expectedUpdates, int expectedQuestions)
    {
        using var world = new World("test");
        var group = world.GetOrCreateSystem<RatedGroup>();
        var member = world.GetOrCreateSystem<ProbeA>();
        group.AddSystemToUpdateList(member);
        var rate = new ScriptedRate(answers);
        group.RateManager = rate;
        group.Update();
        Assert.Equal(expectedUpdates, member.Updates);
        Assert.Equal(expectedQuestions, rate.Asked);
    }

    [Fact]
    public void Systems_see_the_top_of_the_time_stack_and_the_world_clock_advances_capped_unless_disabled()
    {
        using var world = new World("test");
        DefaultBootstrap.Initialize(world);
        var probe = world.GetOrCreateSystem<ProbeA>();
        var seen = new List<TimeData>();
        probe.OnRun = p => seen.Add(p.Time);
        world.GetExistingSystem<SimulationSystemGroup>()!.AddSystemToUpdateList(probe);

        world.Update(0.5f);
        // The 0.5 second step is cut to a third of a second, and as this is the first frame,
        // elapsed time and delta are equal.
        Assert.Equal(new TimeData(1f / 3f, 1f / 3f), seen[^1]);
        world.PushTime(new TimeData(10, 0.25f));
        // Updating the probe directly leaves the world clock out, so the pushed time is what it
        // must see.
        probe.Update();
        Assert.Equal(new TimeData(10, 0.25f), seen[^1]);
        world.PopTime();
        // The one push has already been undone, so a further pop is refused.
        Assert.Throws<InvalidOperationException>(world.PopTime);

        var clock = world.GetExistingSystem<WorldTimeUpdateSystem>()!;
        clock.Enabled = false;
        world.Update(0.1f);
        double paused = world.Time.ElapsedSeconds;
        clock.Enabled = true;
        world.Update(0.1f); // the frame in which the pause ends does not advance
        Assert.Equal(paused, world.Time.ElapsedSeconds);
        world.Update(0.1f);
        // Six decimals are enough here because the float step 0.1f is widened to double before it
        // is added.
        Assert.Equal(paused + 0.1f, world.Time.ElapsedSeconds, 6);
    }

    [Fact]
    public void Command_buffer_systems_play_back_buffers_in_creation_order_at_their_update()
    {
        using var world = new World("test");
        DefaultBootstrap.Initialize(world);
        var e = world.Manager.CreateEntity();
        var end = world.GetExistingSystem<EndSimulationCommandBufferSystem>()!;
        var first = end.CreateCommandBuffer();
        var second = end.CreateCommandBuffer();
        // Recording runs in the opposite order to creation. If playback followed recording order,
        // the value left would be 1 instead of 2.
        second.AddComponent(e, new Health { Value = 2 });
        first.AddComponent(e, new Health { Value = 1 });
        Assert.False(world.Manager.HasComponent<Health>(e));
        world.Update(0.016f);
        Assert.Equal(2, world.Manager.GetComponent<Health>(e).Value);
        // A played buffer must not stay pending, or a later update could apply it again.
        Assert.Equal(0, end.PendingCount);
    }
}
