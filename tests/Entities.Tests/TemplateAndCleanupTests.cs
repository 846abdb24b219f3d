/*
 * Covers which entities queries return and what survives copying and destruction. Prefab and
 * Disabled hide an entity from queries that do not ask for it, cleanup components keep a destroyed
 * entity alive until they are removed, and a shared value can narrow a query. Each test sets up
 * entities in its own World and compares direct access through the manager with what queries
 * return.
 */
namespace Entities.Tests;

public sealed class TemplateAndCleanupTests
{
    [Fact]
    public void Templates_and_disabled_entities_are_hidden_from_plain_queries_but_not_from_direct_access()
    {
        using var world = new World("test");
        var em = world.Manager;
        var template = em.CreateEntity(typeof(Health), typeof(Prefab));
        var disabled = em.CreateEntity(typeof(Health), typeof(Disabled));
        var live = em.CreateEntity(typeof(Health));
        em.SetComponent(template, new Health { Value = 5 });

        Assert.Equal([live], em.Query().Read<Health>().Build().ToEntityArray());
        // Each option lifts one kind of hiding only: this count is the live and the disabled
        // entity, the next is the live one and the template.
        Assert.Equal(2, em.Query().Read<Health>().IncludeDisabled().Build().CalculateEntityCount());
        Assert.Equal(2, em.Query().Read<Health>().IncludeTemplates().Build().CalculateEntityCount());
        // Naming Disabled as a component to read is enough to reveal such entities, without
        // IncludeDisabled.
        Assert.Equal([disabled], em.Query().Read<Health>().Read<Disabled>().Build().ToEntityArray());
        Assert.True(em.TryGetComponent<Health>(template, out var h) && h.Value == 5);
    }

    [Fact]
    public void Instantiate_copies_values_buffers_and_objects_but_not_the_template_marker_or_cleanup_components()
    {
        using var world = new World("test");
        var em = world.Manager;
        var template = em.CreateEntity(typeof(Health), typeof(Prefab), typeof(HeldResource));
        em.SetComponent(template, new Health { Value = 3 });
        em.AddBuffer<Item>(template).Add(new Item { Value = 1 });
        em.AddComponentObject(template, new ViewObject { Name = "v" });
        em.AddComponentObject(template, new PlainObject { Value = 9 });
        em.AddSharedComponent(template, new SharedGroup { Value = 4 });

        var copy = em.Instantiate(template);
        // Growing the copy's buffer after the copy is made shows that the two do not share
        // storage: the template stays at 1 item while the copy has 2.
        em.GetBuffer<Item>(copy).Add(new Item { Value = 2 });

        Assert.False(em.HasComponent<Prefab>(copy));
        Assert.False(em.HasComponent<HeldResource>(copy));
        Assert.Equal(3, em.GetComponent<Health>(copy).Value);
        Assert.Equal(1, em.GetBuffer<Item>(template).Length);
        Assert.Equal(2, em.GetBuffer<Item>(copy).Length);
        Assert.Equal("v copy", em.GetComponentObject<ViewObject>(copy).Name);
        // Unlike the view object, which gets its own name, the plain object is the same instance
        // on both entities, so a change made through one is seen through the other.
        Assert.Same(em.GetComponentObject<PlainObject>(template), em.GetComponentObject<PlainObject>(copy));
        Assert.Equal(4, em.GetSharedComponent<SharedGroup>(copy).Value);
        // Instantiating the null entity gives the null entity back instead of throwing.
        Assert.Equal(Entity.Null, em.Instantiate(Entity.Null));
    }

    [Fact]
    public void A_destroyed_entity_with_cleanup_components_stays_as_a_husk_until_the_last_is_removed()
    {
        using var world = new World("test");
        var em = world.Manager;
        // Disabled is included because it must be stripped along with Health; otherwise the husk
        // would stay hidden from the plain query below.
        var e = em.CreateEntity(typeof(Health), typeof(Disabled));
        em.AddComponent(e, new HeldResource { Path = 42 });

        em.DestroyEntity(e);

        Assert.True(em.Exists(e));
        Assert.False(em.HasComponent<Health>(e));
        Assert.False(em.HasComponent<Disabled>(e));
        Assert.Equal(42, em.GetComponent<HeldResource>(e).Path);
        // Holding the cleanup component without Health is what singles out husks, so cleanup code
        // can find them by query.
        var husks = em.Query().Read<HeldResource>().None<Health>().Build();
        Assert.Equal([e], husks.ToEntityArray());
        Assert.Empty(em.Query().Read<Health>().IncludeDisabled().Build().ToEntityArray());

        em.DestroyEntity(e); // a husk is destroyed once
        Assert.True(em.Exists(e));
        // HeldResource is the last cleanup component, so removing it completes the destruction and
        // the entity stops existing.
        em.RemoveComponent<HeldResource>(e);
        Assert.False(em.Exists(e));
        Assert.True(husks.IsEmpty);
    }

    [Fact]
    public void A_shared_value_filter_keeps_only_chunks_of_that_value()
    {
        using var world = new World("test");
        var em = world.Manager;
        var a = em.CreateEntity(typeof(Health));
        var b = em.CreateEntity(typeof(Health));
        var c = em.CreateEntity(typeof(Health));
        em.AddSharedComponent(a, new SharedGroup { Value = 1 });
        em.AddSharedComponent(b, new SharedGroup { Value = 2 });
        em.AddSharedComponent(c, new SharedGroup { Value = 1 });
        var query = em.Query().Read<Health>().Read<SharedGroup>().Build();

        query.SetSharedFilter(new SharedGroup { Value = 1 });
        Assert.Equal([a, c], query.ToEntityArray());
        // The filter stays set on the query, so changing c to value 2 drops it from the next
        // result without rebuilding anything.
        em.SetSharedComponent(c, new SharedGroup { Value = 2 });
        Assert.Equal([a], query.ToEntityArray());
        query.ResetFilter();
        Assert.Equal(3, query.CalculateEntityCount());
        // The shared value is read from the chunk, not per entity, because entities with different
        // values do not share a chunk.
        foreach (var chunk in query.Chunks)
            Assert.True(chunk.GetShared<SharedGroup>().Value is 1 or 2);
    }
}
