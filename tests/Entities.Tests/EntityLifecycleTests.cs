/*
 * Checks how EntityManager treats handles, names, freed slots, row order, component moves and
 * structural changes made during a query walk. Each test that needs entities builds its own World
 * and disposes it at the end, so the expected indices and counts start from an empty manager.
 * Several tests pin exact results, such as which index comes back next or which row a survivor
 * lands in, so a change to the free list or to row removal shows up here first.
 */
namespace Entities.Tests;

public sealed class EntityLifecycleTests
{
    [Fact]
    public void Exists_is_false_for_null_destroyed_and_reused_handles()
    {
        using var world = new World("test");
        var em = world.Manager;
        var a = em.CreateEntity();
        Assert.True(em.Exists(a));
        Assert.False(em.Exists(Entity.Null));
        em.DestroyEntity(a);
        Assert.False(em.Exists(a));
        // The slot just freed is the only one waiting, so the next entity takes its index. Only
        // the version tells the two handles apart, which is why the old one must keep failing
        // Exists after the reuse.
        var reused = em.CreateEntity();
        Assert.Equal(a.Index, reused.Index);
        Assert.NotEqual(a.Version, reused.Version);
        Assert.False(em.Exists(a));
        Assert.True(em.Exists(reused));
    }

    [Fact]
    public void A_name_stays_with_its_entity_and_a_reused_slot_starts_without_one()
    {
        using var world = new World("test");
        var em = world.Manager;
        var named = new Entity[100];
        for (int i = 0; i < named.Length; i++)
        {
            named[i] = em.CreateEntity();
            em.SetName(named[i], "n" + i);
        }
        // Naming Entity.Null must neither throw nor store anything: the last assertion reads its
        // name back as empty.
        em.SetName(Entity.Null, "nobody");

        em.DestroyEntity(named[3]);
        var reused = em.CreateEntity();

        Assert.Equal(named[3].Index, reused.Index);
        Assert.Equal("", em.GetName(reused));
        Assert.Equal("", em.GetName(named[3]));
        Assert.Equal("n99", em.GetName(named[99]));
        Assert.Equal("", em.GetName(Entity.Null));
    }

    [Fact]
    public void Freed_indices_are_reused_first_in_first_out()
    {
        using var world = new World("test");
        var em = world.Manager;
        var e = new Entity[4];
        for (int i = 0; i < e.Length; i++)
            e[i] = em.CreateEntity();
        // The order 2, 0, 3 is neither ascending nor descending, so a lowest-index-first list (0,
        // 2, 3) or a stack (3, 0, 2) would fail the three assertions below.
        em.DestroyEntity(e[2]);
        em.DestroyEntity(e[0]);
        em.DestroyEntity(e[3]);
        Assert.Equal(e[2].Index, em.CreateEntity().Index);
        Assert.Equal(e[0].Index, em.CreateEntity().Index);
        Assert.Equal(e[3].Index, em.CreateEntity().Index);
    }

    [Fact]
    public void Destroying_twice_or_a_missing_entity_does_nothing()
    {
        using var world = new World("test");
        var em = world.Manager;
        var a = em.CreateEntity(typeof(Health));
        var b = em.CreateEntity(typeof(Health));
        em.DestroyEntity(a);
        // The handle is stale by now. If its index alone were trusted, this call could take out b,
        // the one entity left, so b and the count of 1 are checked afterwards.
        em.DestroyEntity(a);
        em.DestroyEntity(Entity.Null);
        Assert.True(em.Exists(b));
        Assert.Equal(1, em.EntityCount);
    }

    [Fact]
    public void Removal_swaps_the_last_slot_in_and_keeps_values_with_their_entities()
    {
        using var world = new World("test");
        var em = world.Manager;
        var es = new Entity[5];
        for (int i = 0; i < es.Length; i++)
        {
            es[i] = em.CreateEntity(typeof(Health));
            em.SetComponent(es[i], new Health { Value = i * 10 });
        }
        em.DestroyEntity(es[1]);
        var query = em.Query().Read<Health>().Build();
        // Rows start as 0, 1, 2, 3, 4. Destroying es[1] leaves a hole at row 1, which the last
        // row, es[4], fills, giving 0, 4, 2, 3.
        Assert.Equal([es[0], es[4], es[2], es[3]], query.ToEntityArray());
        for (int i = 0; i < es.Length; i++)
        {
            // es[1] no longer exists, so it is skipped. es[4] changed rows and must still read 40.
            if (i != 1)
                Assert.Equal(i * 10, em.GetComponent<Health>(es[i]).Value);
        }
    }

    [Fact]
    public void Adding_and_removing_components_moves_values_and_structural_changes_advance_the_order_version()
    {
        using var world = new World("test");
        var em = world.Manager;
        var e = em.CreateEntity();
        int before = em.EntityOrderVersion;
        // Each add or remove changes the entity's set of components, so the 7 written here has to
        // be carried along through every later move.
        em.AddComponent(e, new Health { Value = 7 });
        em.AddComponent<Marker>(e);
        em.AddComponent(e, new Position { X = 1 });
        Assert.Equal(7, em.GetComponent<Health>(e).Value);
        Assert.True(em.RemoveComponent<Marker>(e));
        // Removing a component the entity no longer has reports false instead of throwing, unlike
        // GetComponent on a missing one below.
        Assert.False(em.RemoveComponent<Marker>(e));
        Assert.Equal(7, em.GetComponent<Health>(e).Value);
        Assert.Equal(1, em.GetComponent<Position>(e).X);
        Assert.True(em.EntityOrderVersion > before);
        var error = Assert.Throws<InvalidOperationException>(() => em.GetComponent<Velocity>(e));
        Assert.Contains("Velocity", error.Message);
    }

    [Fact]
    public void A_structural_change_while_a_query_iterates_is_refused()
    {
        using var world = new World("test");
        var em = world.Manager;
        // One matching entity is needed, since without a chunk to visit the loop body would not
        // run and nothing would throw.
        em.CreateEntity(typeof(Health));
        var query = em.Query().Read<Health>().Build();
        var error = Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var chunk in query.Chunks)
                em.CreateEntity();
        });
        Assert.Contains("command buffer", error.Message);
        em.CreateEntity(); // the guard ends with the loop
    }

    [Fact]
    public void Value_components_with_object_references_are_refused() =>
        Assert.ThrowsAny<Exception>(() => TypeManager.GetId(typeof(WithReference)));

    private struct WithReference { public string Text; public override string ToString() => Text = ""; }
}
