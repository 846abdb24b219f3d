/*
 * Checks that a CommandBuffer, recorded first and played back later, leaves the world as the
 * recording says. Entities created while recording are deferred handles; Playback makes the real
 * ones and replaces the handles inside recorded values, and PlayedBack then translates a handle
 * for the test. Buffers made directly are played by calling Playback, while those handed out by
 * EndSimulationCommandBufferSystem are played when that system updates. The parallel tests use one
 * RecordJob inline and in parallel and compare the resulting entity order.
 */
namespace Entities.Tests;

public sealed class CommandBufferTests
{
    [Fact]
    public void Deferred_entities_are_usable_by_later_commands_and_remapped_inside_values_and_buffer_elements()
    {
        using var world = new World("test");
        var em = world.Manager;
        var template = em.CreateEntity(typeof(Health), typeof(Prefab));
        var commands = new CommandBuffer();
        var made = commands.Instantiate(template);
        var other = commands.CreateEntity();
        // The two deferred entities refer to each other and to themselves, so replacing handles
        // cannot depend on which was created first. Flag and Small lie beside the entity fields
        // and must come through unchanged.
        commands.AddComponent(made, new Link { Flag = true, Small = 3, Target = other, Second = made });
        // The handle to replace sits one struct deeper here, inside Inner.
        commands.AddComponent(other, new Nested { Id = 1, Inner = new Link { Target = made } });
        commands.AddBuffer<Item>(other, [new Item { Value = 5, Owner = made }]);
        commands.AppendToBuffer(other, new Item { Value = 6, Owner = other });

        commands.Playback(em);

        // Only the instantiated entity has Link as a component of its own; the other holds one
        // inside Nested, which this query does not match. That makes the single result the real
        // entity behind the deferred handle.
        var query = em.Query().Read<Link>().Build().ToEntityArray();
        var realMade = Assert.Single(query);
        var link = em.GetComponent<Link>(realMade);
        Assert.True(em.Exists(link.Target));
        Assert.Equal(realMade, link.Second);
        Assert.True(link.Flag);
        Assert.Equal(3, link.Small);
        Assert.Equal(realMade, em.GetComponent<Nested>(link.Target).Inner.Target);
        var items = em.GetBuffer<Item>(link.Target);
        Assert.Equal(realMade, items[0].Owner);
        Assert.Equal(link.Target, items[1].Owner);
        Assert.True(em.HasComponent<Health>(realMade));
        // The template's Health is copied to the instance, but its Prefab mark is not.
        Assert.False(em.HasComponent<Prefab>(realMade));
    }

    [Fact]
    public void Playback_follows_recording_order_and_adding_a_present_component_overwrites_it()
    {
        using var world = new World("test");
        var em = world.Manager;
        var e = em.CreateEntity(typeof(Health));
        var commands = new CommandBuffer();
        // The entity already has Health, so this add overwrites. Its value then goes 1, removed,
        // 2, 3, and any other order would end differently or lack the component.
        commands.AddComponent(e, new Health { Value = 1 });
        commands.RemoveComponent<Health>(e);
        commands.AddComponent(e, new Health { Value = 2 });
        commands.SetComponent(e, new Health { Value = 3 });
        commands.RemoveComponent<Marker>(e); // absent: nothing
        commands.Playback(em);
        Assert.Equal(3, em.GetComponent<Health>(e).Value);
        // Removing an absent component from a living entity does not count as a skipped command.
        Assert.Equal(0, commands.SkippedCount);
    }

    /// <summary>
    /// Selects which single command is recorded on the entity that is destroyed before playback.
    /// </summary>
    public enum Change { Add, Set, Remove, Destroy, Append }

    [Theory]
    [InlineData(Change.Add)]
    [InlineData(Change.Set)]
    [InlineData(Change.Remove)]
    [InlineData(Change.Destroy)]
    [InlineData(Change.Append)]
    public void Commands_on_entities_destroyed_before_playback_are_skipped_and_counted(Change change)
    {
        using var world = new World("test");
        var em = world.Manager;
        var target = em.CreateEntity(typeof(Health));
        em.AddBuffer<Item>(target);
        var bystander = em.CreateEntity(typeof(Health));
        var commands = new CommandBuffer();
        switch (change)
        {
            case Change.Add: commands.AddComponent<Marker>(target); break;
            case Change.Set: commands.SetComponent(target, new Health { Value = 9 }); break;
            case Change.Remove: commands.RemoveComponent<Health>(target); break;
            case Change.Destroy: commands.DestroyEntity(target); break;
            case Change.Append: commands.AppendToBuffer(target, new Item()); break;
        }
        // Recorded after the doomed command, so finding Marker on the bystander proves that
        // playback went on past the skipped one.
        commands.AddComponent<Marker>(bystander);
        em.DestroyEntity(target);
        var reused = em.CreateEntity(typeof(Health)); // takes a new slot version, never the recorded handle

        commands.Playback(em);

        Assert.False(em.Exists(target));
        Assert.Equal(1, commands.SkippedCount);
        Assert.True(em.HasComponent<Marker>(bystander));
        Assert.False(em.HasComponent<Marker>(reused));
    }

    [Fact]
    public void A_buffer_plays_its_commands_once_and_records_again_unless_made_for_several_playbacks()
    {
        using var world = new World("test");
        var em = world.Manager;
        var once = new CommandBuffer();
        once.CreateEntity();
        once.Playback(em);
        // The commands were used up by the first playback, so this one must add nothing and the
        // count stays at 1.
        once.Playback(em);
        Assert.Equal(1, em.EntityCount);
        var again = once.CreateEntity();
        once.AddComponent<Marker>(again);
        once.Playback(em);
        Assert.Equal(2, em.EntityCount);
        // Translated only after the playback that created the entity, since the deferred handle
        // has no real counterpart before that.
        Assert.True(em.HasComponent<Marker>(once.PlayedBack(again)));

        var many = new CommandBuffer(allowMultiplePlayback: true);
        var e = many.CreateEntity();
        many.AddComponent(e, new Link { Target = e });
        many.Playback(em);
        many.Playback(em);
        var links = em.Query().Read<Link>().Build();
        Assert.Equal(2, links.CalculateEntityCount());
        // Each playback makes an entity of its own, and its link must point to that same entity.
        // Replacements kept from the first playback would make the second link point to the wrong
        // one.
        foreach (var made in links.ToEntityArray())
            Assert.Equal(made, em.GetComponent<Link>(made).Target);
    }

    [Fact]
    public void An_entity_created_with_its_values_is_placed_once_holding_them_and_later_commands_apply()
    {
        using var world = new World("test");
        var em = world.Manager;
        var arch = em.CreateArchetype(typeof(Health), typeof(Position), typeof(Link), typeof(Velocity), typeof(Flag), typeof(Item));
        // A real entity, not a deferred one, so as the value of Second it must pass through
        // playback unchanged.
        var target = em.CreateEntity();
        // The rows the new entities take held another's values: those not given start in their initial state.
        var before = em.CreateEntity(arch);
        em.SetComponent(before, new Position { X = 9 });
        em.SetComponent(before, new Link { Target = target });
        em.GetBuffer<Item>(before).Add(new Item { Value = 9 });
        em.DestroyEntity(before);
        var commands = new CommandBuffer();
        // Gives only Health out of six component types; the checks below expect the other values
        // to be default and the buffer empty, despite what the destroyed entity left there.
        var first = commands.CreateEntity(arch, new Health { Value = 3 });
        var second = commands.CreateEntity(arch, new Health { Value = 4 }, new Position { X = 5 },
            new Link { Target = first, Second = target }, new Velocity { Z = 6 });
        commands.AddComponent<Marker>(second);
        commands.SetComponentEnabled<Flag>(second, false);
        // Read after all direct changes and before playback, so the difference below belongs to
        // the playback alone.
        int order = em.EntityOrderVersion;

        commands.Playback(em);

        var made = commands.PlayedBack(second);
        Assert.Equal(3, em.GetComponent<Health>(commands.PlayedBack(first)).Value);
        Assert.Equal(default, em.GetComponent<Position>(commands.PlayedBack(first)));
        Assert.Equal(default, em.GetComponent<Link>(commands.PlayedBack(first)));
        Assert.Equal(0, em.GetBuffer<Item>(commands.PlayedBack(first)).Length);
        Assert.Equal(4, em.GetComponent<Health>(made).Value);
        Assert.Equal(5, em.GetComponent<Position>(made).X);
        Assert.Equal(6, em.GetComponent<Velocity>(made).Z);
        Assert.Equal(new Link { Target = commands.PlayedBack(first), Second = target }, em.GetComponent<Link>(made));
        Assert.True(em.HasComponent<Marker>(made));
        Assert.False(em.IsComponentEnabled<Flag>(made));
        // Two creations and the move caused by adding Marker make 3. Nothing is left over for the
        // values given at creation or for disabling Flag, so those changed no entity's place.
        Assert.Equal(order + 3, em.EntityOrderVersion);
        // Values outside the archetype and a default archetype are refused while recording, not at
        // playback.
        Assert.Throws<ArgumentException>(() => commands.CreateEntity(arch, new Charge { Value = 1 }));
        Assert.Throws<ArgumentException>(() => commands.CreateEntity(default, new Health()));
    }

    /// <summary>
    /// Creates one linked entity for each entity whose Health value is divisible by 3, with 0
    /// included. The sort key handed to Execute goes into every command, which is what lets
    /// playback restore one order whichever thread recorded first.
    /// </summary>
    private struct RecordJob : IJobChunk
    {
        public CommandBuffer.ParallelWriter Writer;

        public void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            var entities = chunk.Entities;
            var health = chunk.Read<Health>();
            for (int i = 0; i < entities.Length; i++)
            {
                if (health[i].Value % 3 == 0)
                {
                    var made = Writer.CreateEntity(sortKey);
                    // Uses the deferred entity from the line before under the same sort key, so
                    // its creation is played before this add.
                    Writer.AddComponent(sortKey, made, new Link { Target = entities[i] });
                }
            }
        }
    }

    [Fact]
    public void Commands_recorded_from_a_parallel_job_play_back_in_the_order_an_inline_run_records()
    {
        // Each run builds a fresh world with the same steps, so the entity handles of two runs can
        // be compared directly. The targets are returned in the order in which the query finds the
        // links, which reflects the order of playback.
        Entity[] Run(bool parallel)
        {
            using var world = new World("test");
            var em = world.Manager;
            var arch = em.CreateArchetype(typeof(Health));
            for (int i = 0; i < 50_000; i++)
                em.SetComponent(em.CreateEntity(arch), new Health { Value = i });
            var query = em.Query().Read<Health>().Build();
            var commands = new CommandBuffer();
            var job = new RecordJob { Writer = commands.AsParallelWriter() };
            if (parallel)
                query.RunParallel(ref job);
            else
                query.Run(ref job);
            commands.Playback(em);
            var links = em.Query().Read<Link>().Build();
            return Array.ConvertAll(links.ToEntityArray(), e => em.GetComponent<Link>(e).Target);
        }

        var inline = Run(false);
        // The values 0, 3, up to 49,998 make 49,998 / 3 + 1 = 16,667. The check also keeps the
        // comparison below from passing on two empty arrays.
        Assert.Equal(16_667, inline.Length);
        Assert.Equal(inline, Run(true));
    }

    [Fact]
    public void Parallel_writer_commands_play_back_in_sort_key_order_even_when_recorded_out_of_order()
    {
        using var world = new World("test");
        var em = world.Manager;
        var e = em.CreateEntity();
        var commands = new CommandBuffer();
        var writer = commands.AsParallelWriter();
        // Recorded first but played after the command with key 1, so Health goes 1, 5, 6: the
        // second add finds the component present and overwrites it.
        writer.AddComponent(5, e, new Health { Value = 5 });
        writer.AddComponent(1, e, new Health { Value = 1 });
        writer.SetComponent(5, e, new Health { Value = 6 }); // same key: after the other key-5 command, in recording order

        commands.Playback(em);

        Assert.Equal(6, em.GetComponent<Health>(e).Value);
    }

    // A command-buffer system's buffers keep what outgrows their first arrays (records, sort keys, the merged order)
    // in arrays the world's other storage shares.
    [Fact]
    public void A_pooled_buffer_recording_from_a_parallel_job_plays_back_as_a_plain_buffer_recorded_inline_does()
    {
        Entity[] Run(bool parallel, bool pooled)
        {
            using var world = new World("test");
            var em = world.Manager;
            var system = world.GetOrCreateSystem<EndSimulationCommandBufferSystem>();
            var arch = em.CreateArchetype(typeof(Health));
            for (int i = 0; i < 50_000; i++)
                em.SetComponent(em.CreateEntity(arch), new Health { Value = i });
            var query = em.Query().Read<Health>().Build();
            var commands = pooled ? system.CreateCommandBuffer() : new CommandBuffer();
            var job = new RecordJob { Writer = commands.AsParallelWriter() };
            if (parallel)
                query.RunParallel(ref job);
            else
                query.Run(ref job);
            // A pooled buffer belongs to the system, whose update plays it back; the plain one has
            // to be played by hand.
            if (pooled)
                system.Update();
            else
                commands.Playback(em);
            var links = em.Query().Read<Link>().Build();
            return Array.ConvertAll(links.ToEntityArray(), e => em.GetComponent<Link>(e).Target);
        }

        var inline = Run(false, false);
        Assert.Equal(16_667, inline.Length);
        // Both pooled runs are held against the same plain inline run, so a failure of only the
        // first points to parallel recording and not to pooling.
        Assert.Equal(inline, Run(true, true));
        Assert.Equal(inline, Run(false, true));
    }

    [Fact]
    public void A_pooled_buffer_plays_many_commands_recorded_out_of_key_order_in_key_order()
    {
        using var world = new World("test");
        var em = world.Manager;
        var system = world.GetOrCreateSystem<EndSimulationCommandBufferSystem>();
        var entities = new Entity[300];
        for (int i = 0; i < entities.Length; i++)
            entities[i] = em.CreateEntity(typeof(Health));
        var writer = system.CreateCommandBuffer().AsParallelWriter();
        // Keys fall from 300 at i = 0 to 1 at i = 299, so playback runs through the loop's steps
        // backwards while keeping the three commands of each step in order.
        for (int i = 0; i < entities.Length; i++)
        {
            // Descending keys; the second command of each key comes later in the recording, so it lands last.
            writer.SetComponent(entities.Length - i, entities[0], new Health { Value = i });
            writer.SetComponent(entities.Length - i, entities[i], new Health { Value = -i });
            writer.SetComponent(entities.Length - i, entities[i], new Health { Value = i });
        }

        system.Update();

        // Entity 0 is written under every key, and the highest key, 300, carries the value 0.
        // Playing in recording order would leave 299.
        Assert.Equal(0, em.GetComponent<Health>(entities[0]).Value);
        // The other entities get -i and then i under one key, so a negative value would mean that
        // commands with equal keys had been swapped.
        Assert.All(Enumerable.Range(1, entities.Length - 1), i => Assert.Equal(i, em.GetComponent<Health>(entities[i]).Value));
    }

    [Fact]
    public void A_cleared_buffer_forgets_its_commands_and_records_again_after_playback()
    {
        using var world = new World("test");
        var em = world.Manager;
        var e = em.CreateEntity();
        var commands = new CommandBuffer();
        commands.AddComponent(e, new Health { Value = 1 });
        commands.CreateEntity();
        commands.Playback(em);

        // Clears a buffer that has already been played, which must leave it ready to record.
        commands.Clear();
        commands.SetComponent(e, new Health { Value = 2 });
        commands.Playback(em);

        Assert.Equal(2, em.GetComponent<Health>(e).Value);
        // One entity made directly and one by the first playback; a third would mean that the
        // create command had survived the Clear.
        Assert.Equal(2, em.EntityCount);
        commands.Dispose();
        Assert.Throws<ObjectDisposedException>(commands.Clear);
    }

    [Fact]
    public void A_command_buffer_system_hands_out_pooled_buffers_empty_and_not_while_an_old_reference_may_still_dispose_them()
    {
        using var world = new World("test");
        DefaultBootstrap.Initialize(world);
        var em = world.Manager;
        var e = em.CreateEntity();
        var end = world.GetExistingSystem<EndSimulationCommandBufferSystem>()!;
        var first = end.CreateCommandBuffer();
        first.AddComponent(e, new Health { Value = 1 });
        first.CreateEntity();
        world.Update(0.016f);
        // The world's update has played the buffer and taken it back, so the caller's reference no
        // longer counts as created.
        Assert.False(first.IsCreated);

        var second = end.CreateCommandBuffer();
        Assert.NotSame(first, second);
        // Must not touch the second buffer's commands, which is why that buffer may not be the
        // same object as the first.
        first.Dispose(); // a late dispose through the old reference
        second.SetComponent(e, new Health { Value = 2 });
        world.Update(0.016f);
        Assert.Equal(2, em.GetComponent<Health>(e).Value);

        // An update with no buffer requested since the last one; after it, an earlier buffer is
        // expected to be handed out again.
        world.Update(0.016f);
        var reused = end.CreateCommandBuffer();
        // Either earlier buffer will do, since the order in which the pool returns them is left
        // open. It must be empty, though, or old commands would be played again.
        Assert.True(reused == first || reused == second);
        Assert.True(reused.IsEmpty);
        reused.SetComponent(e, new Health { Value = 3 });
        world.Update(0.016f);
        Assert.Equal(3, em.GetComponent<Health>(e).Value);
        // Still the entity made directly and the one from the first buffer, so the reused buffer
        // did not replay its creation.
        Assert.Equal(2, em.EntityCount);
    }
}
