/*
 * Compares batch changes with the same changes made one by one. Each comparison builds two
 * identical worlds from one seed, applies the batch call to the first and single calls to the
 * second, then creates some more entities in both and compares text dumps. The dumps keep the
 * order of chunks and rows, so a difference in order fails just like a difference in value. Where
 * change stamps matter, the change runs inside a system's update, and the version read before it
 * decides which chunks are starred.
 */
using System.Text;
using Mathematics;

namespace Entities.Tests;

/// <summary>
/// Adding or removing one type over a list of entities, or destroying them, in one call leaves the world that one call
/// per entity leaves: slot order, chunks, values, buffers, objects, shared values, husks and reused slots.
/// </summary>
public sealed class BatchChangeTests
{
    /// <summary>
    /// The result depends on the seed alone, so two calls give worlds with equal handles and equal
    /// lists of picks. The tests rely on this when they use entities picked from one world in the
    /// other.
    /// </summary>
    private static (World World, List<Entity> Entities) Build(uint seed)
    {
        var world = new World("test");
        var em = world.Manager;
        var random = new SeededRandom(seed);
        var entities = new List<Entity>();
        for (int i = 0; i < 300; i++)
        {
            var e = em.CreateEntity(typeof(Health), typeof(Item));
            em.SetComponent(e, new Health { Value = i });
            em.GetBuffer<Item>(e).Add(new Item { Value = i, Owner = e });
            // Four of the six draws add one further type or shared value and the other two add
            // nothing, so the entities spread over several archetypes.
            switch (random.NextInt(6))
            {
                case 0: em.AddComponent(e, new Position { X = i }); break;
                case 1: em.AddComponentObject(e, new PlainObject { Value = i }); break;
                case 2: em.SetSharedComponent(e, new SharedGroup { Value = i % 2 }); break;
                case 3: em.AddComponent(e, new HeldResource { Path = i }); break;
            }
            if (random.NextInt(3) == 0)
                em.AddComponent<Marker>(e);
            entities.Add(e);
        }
        // Stale handles, husks and a chunk that the changes empty.
        for (int i = 0; i < 300; i += 7)
            em.DestroyEntity(entities[i]);
        // No other entity has this pair of types, so it sits alone in its chunk, and moving it out
        // leaves that chunk empty.
        var lone = em.CreateEntity(typeof(Health), typeof(Link));
        entities.Add(lone);
        var picked = new List<Entity>();
        // 400 draws from 301 entities must repeat some of them, so a batch call also meets the
        // same entity twice.
        for (int i = 0; i < 400; i++)
            picked.Add(entities[random.NextInt(entities.Count)]);
        // The random draws may miss this one, so it is added explicitly.
        picked.Add(lone);
        return (world, picked);
    }

    // Chunks whose columns were stamped after <paramref name="since"/> are starred.
    private static string Dump(World world, uint since = 0)
    {
        var em = world.Manager;
        // The order version and the entity count come first, so the batch must also advance the
        // order version exactly as the single calls do.
        var text = new StringBuilder().Append(em.EntityOrderVersion).Append(' ').Append(em.EntityCount).Append('\n');
        // Disabled entities are included, or those given the Disabled type would vanish from both
        // dumps and go unchecked. Nothing is sorted, because the order itself is under test.
        foreach (var chunk in em.Query().IncludeDisabled().Build().Chunks)
        {
            text.Append(chunk.DidChange<Health>(since) ? "chunk*" : "chunk");
            foreach (var type in new[] { typeof(Health), typeof(Position), typeof(Marker), typeof(Item), typeof(PlainObject), typeof(HeldResource), typeof(SharedGroup), typeof(Link), typeof(Velocity), typeof(OtherMarker), typeof(ViewObject) })
            {
                if (chunk.Has(TypeManager.GetId(type)))
                    text.Append(' ').Append(type.Name);
            }
            text.Append('\n');
            // A type that the chunk lacks gives an empty result here, which is why each value is
            // printed only after a check for emptiness.
            var health = chunk.Read<Health>();
            var position = chunk.Read<Position>();
            var objects = chunk.Objects<PlainObject>();
            var buffers = chunk.Buffers<Item>(readOnly: true);
            var held = chunk.Read<HeldResource>();
            var views = chunk.Objects<ViewObject>();
            for (int i = 0; i < chunk.Count; i++)
            {
                text.Append("  ").Append(chunk.Entities[i]);
                if (!health.IsEmpty) text.Append(" h=").Append(health[i].Value);
                if (!position.IsEmpty) text.Append(" p=").Append(position[i].X);
                if (!objects.IsEmpty) text.Append(" obj=").Append(objects[i]?.Value);
                if (!held.IsEmpty) text.Append(" held=").Append(held[i].Path);
                if (!views.IsEmpty) text.Append(" view=").Append(views[i]?.Name);
                if (buffers.Length > 0)
                {
                    text.Append(" items=");
                    // The owner is printed with the value, so a buffer that ended up with the
                    // wrong entity shows.
                    foreach (var item in buffers[i])
                        text.Append(item.Value).Append('@').Append(item.Owner).Append(';');
                }
                // The shared value is looked up through the manager for each entity, so the check
                // covers what a caller would read.
                if (chunk.Has(TypeManager.GetId(typeof(SharedGroup))))
                    text.Append(" group=").Append(em.GetSharedComponent<SharedGroup>(chunk.Entities[i]).Value);
                text.Append('\n');
            }
        }
        return text.ToString();
    }

    public enum Change { Add, Remove, Destroy }

    [Theory]
    [InlineData(1u, typeof(Marker), Change.Add)]
    [InlineData(2u, typeof(Marker), Change.Remove)]
    [InlineData(3u, typeof(Position), Change.Add)]
    [InlineData(4u, typeof(Position), Change.Remove)]
    [InlineData(5u, typeof(Item), Change.Remove)]
    [InlineData(6u, typeof(Health), Change.Remove)]
    [InlineData(7u, typeof(SharedGroup), Change.Remove)]
    [InlineData(8u, typeof(HeldResource), Change.Remove)]
    [InlineData(9u, typeof(Disabled), Change.Add)]
    [InlineData(10u, null, Change.Destroy)]
    [InlineData(11u, null, Change.Destroy)]
    public void One_call_over_a_list_leaves_the_world_of_one_call_per_entity(uint seed, Type? type, Change change)
    {
        // Both lists hold the same handles in the same order, one for each world.
        var (batched, picked) = Build(seed);
        var (single, same) = Build(seed);
        using (batched)
        using (single)
        {
            switch (change)
            {
                case Change.Add:
                    // Adding to a missing entity throws, so destroyed picks are filtered out
                    // first. Repeated picks stay in, and the second add finds the type already
                    // present.
                    batched.Manager.AddComponent(picked.Where(batched.Manager.Exists).ToArray(), type!);
                    foreach (var e in same.Where(single.Manager.Exists).ToArray())
                        single.Manager.AddComponent(e, type!);
                    break;
                case Change.Remove:
                    // Removal gets the unfiltered list, so stale handles and repeats have to be
                    // tolerated in the batch just as in the single calls.
                    batched.Manager.RemoveComponent(picked.ToArray(), type!);
                    foreach (var e in same)
                        single.Manager.RemoveComponent(e, type!);
                    break;
                case Change.Destroy:
                    // The order of the list decides the order in which slots are freed, which the
                    // entities created below make visible.
                    batched.Manager.DestroyEntity(picked.ToArray());
                    foreach (var e in same)
                        single.Manager.DestroyEntity(e);
                    break;
            }
            // Keep changing what the call left, so that a value left behind in a vacated row or a slot freed out of
            // turn would show.
            batched.Manager.AddComponent(picked.Where(batched.Manager.Exists).ToArray(), typeof(Marker));
            foreach (var e in same.Where(single.Manager.Exists).ToArray())
                single.Manager.AddComponent(e, typeof(Marker));
            // New entities take freed slots first, so slots released in another order give these
            // entities other handles and the dumps differ.
            for (int i = 0; i < 20; i++)
            {
                batched.Manager.CreateEntity(typeof(Health), typeof(Item));
                single.Manager.CreateEntity(typeof(Health), typeof(Item));
            }

            Assert.Equal(Dump(single), Dump(batched));
        }
    }

    [Theory]
    [InlineData(12u, typeof(Marker))]
    [InlineData(13u, typeof(Position))]
    [InlineData(14u, typeof(HeldResource))]
    [InlineData(15u, typeof(Health))] // present on all: only the shared value changes
    public void A_shared_value_then_a_type_over_a_list_leaves_the_world_of_both_calls_per_entity(uint seed, Type type)
    {
        var (batched, picked) = Build(seed);
        var (single, same) = Build(seed);
        using (batched)
        using (single)
        {
            // A few entities, so that most chunks stay untouched and a missing stamp would show.
            var group = new SharedGroup { Value = 1 };
            // The filter comes before the limit, so twelve living picks are changed. The returned
            // version dates from before the change and marks what is newer.
            uint since = InUpdate(batched, em => em.AddSharedComponentThenComponent(picked.Where(em.Exists).Take(12).ToArray(), group, type));
            InUpdate(single, em =>
            {
                foreach (var e in same.Where(em.Exists).Take(12).ToArray())
                {
                    // The shared value goes first and the type second, the order that the batch
                    // call stands for.
                    em.AddSharedComponent(e, group);
                    em.AddComponent(e, type);
                }
            });
            for (int i = 0; i < 20; i++)
            {
                batched.Manager.CreateEntity(typeof(Health), typeof(Item));
                single.Manager.CreateEntity(typeof(Health), typeof(Item));
            }

            // One version serves both dumps, since the two worlds have the same history up to the
            // change.
            Assert.Equal(Dump(single, since), Dump(batched, since));
        }
    }

    // Runs the change inside a system's update, so the chunks it touches carry a newer stamp than the rest.
    private static uint InUpdate(World world, Action<EntityManager> change)
    {
        // Read before the update, so chunks that the change writes to count as changed since then,
        // and untouched ones do not.
        uint before = world.GlobalSystemVersion;
        var probe = world.GetOrCreateSystem<ProbeSystem>();
        probe.Always = true;
        probe.OnRun = system => change(system.Manager);
        probe.Update();
        return before;
    }

    // Some of the picked entities hold the first object already, some are husks, some carry a shared value, and a
    // removal sometimes ends in a husk.
    [Theory]
    [InlineData(16u, false)]
    [InlineData(17u, false)]
    [InlineData(18u, true)]
    [InlineData(19u, true)]
    public void Two_object_components_in_one_call_leave_the_world_of_one_call_each(uint seed, bool remove)
    {
        var (batched, picked) = Build(seed);
        var (single, same) = Build(seed);
        using (batched)
        using (single)
        {
            // Taken from the first world but used in both, which works because the handles are
            // equal. Repeats in it make some adds replace an object that is already there.
            var existing = picked.Where(batched.Manager.Exists).ToArray();
            if (remove)
            {
                // Removal needs something to remove, so both worlds first get the two objects on
                // each living pick. This runs outside the stamped update and so leaves no stars of
                // its own.
                foreach (var (world, entities) in new[] { (batched, existing), (single, existing) })
                {
                    foreach (var e in entities)
                    {
                        world.Manager.AddComponentObject(e, new PlainObject { Value = e.Index });
                        world.Manager.AddComponentObject(e, new ViewObject { Name = "v" + e.Index });
                    }
                    // Every fifth entry is destroyed while it holds a resource, so the removal
                    // below meets husks too.
                    for (int i = 0; i < entities.Length; i += 5)
                    {
                        world.Manager.AddComponent(entities[i], new HeldResource { Path = i });
                        world.Manager.DestroyEntity(entities[i]);
                    }
                }
            }
            uint since = InUpdate(batched, em =>
            {
                // Removal walks the full list with its stale handles, while adding is limited to
                // entities that exist.
                foreach (var e in remove ? picked.ToArray() : existing)
                {
                    if (remove)
                        em.RemoveComponents<PlainObject, ViewObject>(e);
                    else
                        em.AddComponentObjects(e, new PlainObject { Value = e.Index }, new ViewObject { Name = "v" + e.Index });
                }
            });
            InUpdate(single, em =>
            {
                foreach (var e in remove ? same.ToArray() : existing)
                {
                    if (remove)
                    {
                        em.RemoveComponent<PlainObject>(e);
                        em.RemoveComponent<ViewObject>(e);
                    }
                    else
                    {
                        em.AddComponentObject(e, new PlainObject { Value = e.Index });
                        em.AddComponentObject(e, new ViewObject { Name = "v" + e.Index });
                    }
                }
            });
            for (int i = 0; i < 20; i++)
            {
                batched.Manager.CreateEntity(typeof(Health), typeof(Item));
                single.Manager.CreateEntity(typeof(Health), typeof(Item));
            }

            // Single calls can pass through an archetype that has only one of the two types. Equal
            // counts mean that the batch must register such a step as well, even if no entity
            // stops there.
            Assert.Equal(single.Manager.ArchetypeCount, batched.Manager.ArchetypeCount);
            Assert.Equal(Dump(single, since), Dump(batched, since));
        }
    }

    [Theory]
    [InlineData(12u, false)]
    [InlineData(13u, false)]
    // Some entities have some of the types already, so archetypes meet on the way.
    [InlineData(12u, true)]
    [InlineData(13u, true)]
    public void Several_types_over_a_query_leave_the_world_of_one_call_per_type(uint seed, bool meeting)
    {
        // Only the worlds are needed, as the entities come from a query this time.
        var (batched, _) = Build(seed);
        var (single, _) = Build(seed);
        using (batched)
        using (single)
        {
            // Some entities got Position or Marker while the world was built. For them adding that
            // type changes nothing, so entities from different archetypes end up in the same one.
            ComponentType[] types = meeting
                ? [typeof(Position), typeof(Velocity), typeof(Marker), typeof(OtherMarker)]
                : [typeof(Velocity), typeof(OtherMarker)];
            // The last type takes the entities out of the query, as it does in the game's pulls.
            var query = batched.Manager.Query().Read<Health>().None<OtherMarker>().Build();
            var same = single.Manager.Query().Read<Health>().None<OtherMarker>().Build();
            batched.Manager.AddComponent(query, types);
            // The query is evaluated anew for each type, so the excluded type must come last:
            // placed earlier, it would leave no entities for the types after it.
            foreach (var type in types)
                single.Manager.AddComponent(same, type);
            Assert.True(query.IsEmpty);
            for (int i = 0; i < 20; i++)
            {
                // These fill the slots freed while the world was built and add rows to an
                // archetype close to those just changed.
                batched.Manager.CreateEntity(typeof(Health), typeof(Velocity));
                single.Manager.CreateEntity(typeof(Health), typeof(Velocity));
            }

            Assert.Equal(single.Manager.ArchetypeCount, batched.Manager.ArchetypeCount);
            // Archetypes are compared by index, so they must have been created in the same order
            // and not merely be the same set.
            for (int a = 0; a < single.Manager.ArchetypeCount; a++)
            {
                Assert.Equal(single.Manager.ArchetypeAt(a).GetComponentTypes().Select(t => t.TypeId),
                    batched.Manager.ArchetypeAt(a).GetComponentTypes().Select(t => t.TypeId));
            }
            Assert.Equal(Dump(single), Dump(batched));
        }
    }

    [Fact]
    public void Adding_to_a_missing_entity_throws_after_the_entities_before_it_are_changed()
    {
        using var world = new World("test");
        var em = world.Manager;
        var a = em.CreateEntity(typeof(Health));
        var b = em.CreateEntity(typeof(Health));
        em.SetComponent(a, new Health { Value = 3 });
        // This leaves b as a stale handle behind a living one in the list.
        em.DestroyEntity(b);

        // The entities are handled in list order and nothing is rolled back: a has its marker by
        // the time b fails.
        Assert.Throws<InvalidOperationException>(() => em.AddComponent([a, b], typeof(Marker)));

        Assert.True(em.HasComponent<Marker>(a));
        // The marker moved a to another archetype, and its value must have moved along despite the
        // exception.
        Assert.Equal(3, em.GetComponent<Health>(a).Value);
    }
}
