/*
 * Tests the TryGet helpers of EntityManagerUtils for plain components, buffers and object
 * components. They answer false, with a default or null output, when the handle is null or stale
 * or the component is absent. On success a plain component comes back as a copy, while a buffer or
 * an object is the live one. Each test builds its own world and disposes it at the end.
 */
using Combat.Common;
using Combat.Common.Components;
using Entities;

namespace Combat.Tests.Common;

public sealed class EntityManagerUtilsTests
{
    public struct Pool : IBufferElement
    {
        public int Value;
    }

    public sealed class View
    {
        public string Name = "";
    }

    private static World NewWorld() => new("utils");

    [Fact]
    public void Null_destroyed_and_reused_handles_answer_false_with_an_all_zero_record()
    {
        using var world = NewWorld();
        var em = world.Manager;
        var destroyed = em.CreateEntity();
        em.AddComponent(destroyed, new HealthData { maxHp = 5f, hp = 5f });
        em.DestroyEntity(destroyed);
        Entity reused;
        // Creates entities until one takes over the freed index. The destroyed handle then points
        // at an occupied slot and differs from the live entity only in the rest of its identity.
        do
            reused = em.CreateEntity();
        while (reused.Index != destroyed.Index);
        // A lookup that went by index alone would return this 9 for the destroyed handle.
        em.AddComponent(reused, new HealthData { maxHp = 9f, hp = 9f });

        foreach (var handle in new[] { Entity.Null, destroyed })
        {
            // Starts non-zero so that values left in place on failure would show up in the
            // comparison with default.
            var output = new HealthData { maxHp = 1f, hp = 1f };
            Assert.False(EntityManagerUtils.TryGetComponent(em, handle, out output));
            Assert.Equal(default, output);
            Assert.False(EntityManagerUtils.TryGetBuffer<Pool>(em, handle, out var buffer));
            Assert.False(buffer.IsCreated);
            Assert.False(EntityManagerUtils.TryGetComponentObject<View>(em, handle, out var view));
            Assert.Null(view);
        }
    }

    [Fact]
    public void A_missing_component_leaves_no_trace_of_earlier_contents()
    {
        using var world = NewWorld();
        var em = world.Manager;
        var bare = em.CreateEntity();
        var output = new HealthData { maxHp = 3f, hp = 2f };

        Assert.False(EntityManagerUtils.TryGetComponent(em, bare, out output));
        Assert.Equal(default, output);
    }

    [Fact]
    public void Disabled_and_template_entities_answer_like_any_other()
    {
        using var world = NewWorld();
        var em = world.Manager;
        var dying = em.CreateEntity(typeof(Disabled), typeof(DyingTag));
        em.AddComponent(dying, new HealthData { hp = -1f });
        var template = em.CreateEntity(typeof(Prefab));
        em.AddComponent(template, new HealthData { hp = 4f });

        // The Disabled and Prefab markers do not hide an entity from a lookup by handle.
        Assert.True(EntityManagerUtils.TryGetComponent(em, dying, out HealthData a));
        Assert.Equal(-1f, a.hp);
        Assert.True(EntityManagerUtils.TryGetComponent(em, template, out HealthData b));
        Assert.Equal(4f, b.hp);
        // Only presence matters for the tag, so its value is discarded.
        Assert.True(EntityManagerUtils.TryGetComponent(em, dying, out DyingTag _));
    }

    [Fact]
    public void The_record_is_a_copy_and_the_buffer_is_the_live_one()
    {
        using var world = NewWorld();
        var em = world.Manager;
        var unit = em.CreateEntity();
        em.AddComponent(unit, new HealthData { hp = 4f });
        em.AddBuffer<Pool>(unit);

        EntityManagerUtils.TryGetComponent(em, unit, out HealthData copy);
        // Changes the local copy only; the entity must still read 4 below. To change the stored
        // record, a caller has to write it back.
        copy.hp = 0f;
        Assert.True(EntityManagerUtils.TryGetBuffer<Pool>(em, unit, out var buffer));
        buffer.Add(new Pool { Value = 7 });

        // Both are read afresh from the manager: the record is untouched, while the added 7 is in
        // the entity's buffer.
        Assert.Equal(4f, em.GetComponent<HealthData>(unit).hp);
        Assert.Equal(7, Assert.Single(em.GetBuffer<Pool>(unit).ToArray()).Value);
    }

    [Fact]
    public void An_object_component_is_shared_and_an_empty_slot_counts_as_absent()
    {
        using var world = NewWorld();
        var em = world.Manager;
        var shown = em.CreateEntity();
        var view = new View { Name = "hero" };
        em.AddComponentObject(shown, view);
        var empty = em.CreateEntity();
        // Adds the component type without an object, so the slot exists but holds null. The helper
        // reports this as false, which spares callers a null check after a true answer.
        em.AddComponent<View>(empty);

        Assert.True(EntityManagerUtils.TryGetComponentObject<View>(em, shown, out var found));
        Assert.Same(view, found);
        Assert.False(EntityManagerUtils.TryGetComponentObject<View>(em, empty, out var none));
        Assert.Null(none);
    }
}
