/*
 * Checks that the storage behind a DynamicBuffer can serve a later entity once its first owner is
 * gone, while handles and spans taken earlier follow fixed rules. Each test builds its own World
 * and drives its Manager, so the order of creating, filling, destroying and creating again inside
 * the test decides which entity can inherit what. Two tests run their Frame function first and
 * then let Allocations.OfSteadyFrames measure further runs; a third starts cold and counts the
 * allocating frames itself.
 */
namespace Entities.Tests;

/// <summary>Buffers of entities that go away serve entities made later, and old handles cannot reach them.</summary>
public sealed class BufferReuseTests
{
    /// <summary>
    /// Appends to whatever the buffer already holds and clears nothing, so a second call for the
    /// same entity extends the first. The returned handle stays usable for further adds.
    /// </summary>
    private static DynamicBuffer<Item> Filled(EntityManager em, Entity entity, params int[] values)
    {
        var buffer = em.GetBuffer<Item>(entity);
        foreach (int v in values)
            buffer.Add(new Item { Value = v });
        return buffer;
    }

    /// <summary>
    /// "remove" keeps the entity and drops only its Item component. The other two destroy the
    /// entity, which for "husk" also carries HeldResource. A new name added here would fall into
    /// the DestroyEntity branch of the test.
    /// </summary>
    public static TheoryData<string> WaysToLoseTheBuffer => new() { "destroy", "remove", "husk" };

    [Theory]
    [MemberData(nameof(WaysToLoseTheBuffer))]
    public void A_handle_of_a_lost_buffer_is_refused_and_the_next_entity_starts_empty(string way)
    {
        using var world = new World("test");
        var em = world.Manager;
        var gone = way == "husk" ? em.CreateEntity(typeof(Item), typeof(HeldResource)) : em.CreateEntity(typeof(Item));
        var stale = Filled(em, gone, 1, 2, 3);
        if (way == "remove")
            em.RemoveComponent<Item>(gone);
        else
            em.DestroyEntity(gone);

        // The next entity has another set of components than the lost one, so the buffer has to
        // start empty across archetypes too.
        var next = em.CreateEntity(typeof(Item), typeof(Health));
        var fresh = em.GetBuffer<Item>(next);
        Assert.Equal(0, fresh.Length);
        Assert.Throws<InvalidOperationException>(() => stale.Length);
        Assert.Throws<InvalidOperationException>(() => stale.Add(new Item { Value = 9 }));
        // Only 4 may be found afterwards: a 1, 2 or 3 would be left over from the lost buffer, and
        // a 9 would mean the refused add had still written.
        fresh.Add(new Item { Value = 4 });
        Assert.Equal([4], em.GetBuffer<Item>(next).ToArray().Select(i => i.Value));
    }

    [Fact]
    public void Handles_survive_moves_and_copies_of_templates_own_their_elements()
    {
        using var world = new World("test");
        var em = world.Manager;
        var template = em.CreateEntity(typeof(Item), typeof(Prefab));
        Filled(em, template, 5, 6);
        var first = em.Instantiate(template);
        var kept = em.GetBuffer<Item>(first);
        em.AddComponent<Marker>(first);
        em.DestroyEntity(first);
        // The second instance is made only after the first is destroyed, so it has the chance to
        // take over what the first held, and the stale handle is tested against that.
        var second = em.Instantiate(template);
        var copy = em.GetBuffer<Item>(second);
        copy.Add(new Item { Value = 7 });

        Assert.Throws<InvalidOperationException>(() => kept.AsSpan());
        // The copy starts with the template's 5 and 6 and gains 7 alone; the template must still
        // read 5, 6, which shows that the two share no elements.
        Assert.Equal([5, 6, 7], copy.ToArray().Select(i => i.Value));
        Assert.Equal([5, 6], em.GetBuffer<Item>(template).ToArray().Select(i => i.Value));
    }

    [Fact]
    public void Creating_and_destroying_entities_with_buffers_of_changing_sizes_allocates_nothing_once_warmed()
    {
        using var world = new World("test");
        var em = world.Manager;
        var template = em.CreateEntity(typeof(Item), typeof(Position), typeof(Prefab));
        Filled(em, template, 1, 2);
        var made = em.CreateArchetype(typeof(Item), typeof(Health));
        // A frame keeps 40 entities, 20 created and 20 instantiated, so a capacity of 64 stops the
        // list itself from allocating.
        var live = new List<Entity>(64);
        var commands = new CommandBuffer();
        int frame = 0;
        void Frame()
        {
            foreach (var e in live)
                em.DestroyEntity(e);
            live.Clear();
            frame++;
            for (int i = 0; i < 20; i++)
            {
                var e = em.CreateEntity(made);
                // Entities need more room or less than the last one whose store they get.
                var buffer = em.GetBuffer<Item>(e);
                // Counting down to and including 0 adds one element more than the remainder,
                // giving 1 to 40. In frame 1, entity 0 gets 2 elements and entity 6 gets 43 % 40 +
                // 1 = 4.
                for (int k = (i * 7 + frame) % 40; k >= 0; k--)
                    buffer.Add(new Item { Value = k });
                live.Add(e);
                live.Add(em.Instantiate(template));
            }
            commands.Clear();
            for (int i = 0; i < 10; i++)
            {
                var e = commands.CreateEntity();
                commands.AddBuffer<Item>(e);
                // Created and destroyed within one playback, so these entities never enter the
                // live list.
                commands.DestroyEntity(e);
            }
            commands.Playback(em);
        }
        for (int i = 0; i < 5; i++)
            Frame();

        Assert.Equal(0, Allocations.OfSteadyFrames(Frame, 40));
    }

    [Fact]
    public void A_buffer_growing_in_a_recycled_store_takes_the_arrays_other_buffers_gave_up()
    {
        using var world = new World("test");
        var em = world.Manager;
        var made = em.CreateArchetype(typeof(Item));
        // Starts at -1 so that the final check for 0 also proves that Frame assigned it.
        int capacityAtStart = -1;
        void Frame()
        {
            var e = em.CreateEntity(made);
            var buffer = em.GetBuffer<Item>(e);
            // Must be read before the adds below, which raise it.
            capacityAtStart = buffer.Capacity;
            for (int i = 0; i < 1000; i++)
                buffer.Add(new Item { Value = i });
            em.DestroyEntity(e);
        }
        Frame();

        Assert.Equal(0, Allocations.OfSteadyFrames(Frame, 3));
        // A capacity of 0 shows that the recycled store did not bring its grown array along, so
        // the 1000 adds had to get their arrays elsewhere, and still without allocating.
        Assert.Equal(0, capacityAtStart);
    }

    // A field that is still filling: one more live entity with a filled buffer each frame. Stores and arrays run out at
    // every new high, and are then made a batch at a time, so only a few of the frames allocate.
    [Fact]
    public void A_field_filling_with_entities_that_hold_buffers_allocates_in_few_of_its_frames()
    {
        using var world = new World("test");
        var em = world.Manager;
        var template = em.CreateEntity(typeof(Item), typeof(Prefab));
        // Sized for all 1000 frames, so growth of this list is never counted as an allocating
        // frame.
        var live = new List<Entity>(1000);
        int allocating = 0;
        for (int frame = 0; frame < 1000; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var e = em.Instantiate(template);
            var buffer = em.GetBuffer<Item>(e);
            for (int i = 0; i < 4; i++)
                buffer.Add(new Item { Value = i });
            live.Add(e);
            if (GC.GetAllocatedBytesForCurrentThread() != before)
                allocating++;
        }

        // At least one frame has to allocate because nothing was warmed up; at most a tenth of
        // them may.
        Assert.InRange(allocating, 1, 100);
        Assert.Equal(4, em.GetBuffer<Item>(live[^1]).Length);
    }

    [Fact]
    public void A_span_taken_before_its_buffer_grew_sees_no_other_buffer_until_a_structural_change()
    {
        using var world = new World("test");
        var em = world.Manager;
        var first = em.CreateEntity(typeof(Item));
        var second = em.CreateEntity(typeof(Item));
        // Both entities exist before the span is taken, because creating one afterwards would be a
        // structural change and end what the span is promised.
        var before = Filled(em, first, 1, 2, 3, 4).AsSpan();
        // Appends a fifth element to the four the span covers, while the span keeps its old
        // length.
        Filled(em, first, 5);
        var other = Filled(em, second, 9, 9, 9, 9);
        other.Add(new Item { Value = 9 });

        // Reading 9 here would mean that the array under the span had been handed to the second
        // buffer.
        Assert.Equal([1, 2, 3, 4], before.ToArray().Select(i => i.Value));
    }
}
