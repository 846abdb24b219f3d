/*
 * Tests the walk from an entity up its Instigator links to the one that started the chain. The
 * walk must end at an entity that names itself, at one without an Instigator, and also in a loop.
 */
using Combat.Common;
using Combat.Common.Components;
using Entities;

namespace Combat.Tests.Common;

public sealed class HierarchyUtilsTests
{
    private static Entity Caused(EntityManager em, Entity by)
    {
        var entity = em.CreateEntity();
        em.AddComponent(entity, new Instigator { Value = by });
        return entity;
    }

    [Fact]
    public void The_root_is_the_instigator_at_the_top_of_the_chain()
    {
        using var world = new World("chain");
        var em = world.Manager;
        var hero = em.CreateEntity();
        // The hero is its own instigator, which marks the top: bullet, summon, hero, stop.
        em.AddComponent(hero, new Instigator { Value = hero });
        var summon = Caused(em, hero);
        var bullet = Caused(em, summon);
        var lookup = em.GetComponentLookup<Instigator>(readOnly: true);

        Assert.True(HierarchyUtils.TryGetRootInstigator(lookup, bullet, out var root));
        Assert.Equal(hero, root.Value);
        // Without an Instigator on the starting entity there is no root to report.
        Assert.False(HierarchyUtils.TryGetRootInstigator(lookup, em.CreateEntity(), out _));
    }

    [Fact]
    public void A_chain_ending_at_an_entity_without_an_instigator_or_looping_still_answers()
    {
        using var world = new World("chain");
        var em = world.Manager;
        var top = em.CreateEntity();
        // The top has no Instigator here, so the last link's value is the answer.
        var bullet = Caused(em, Caused(em, top));
        var a = em.CreateEntity();
        var b = Caused(em, a);
        em.AddComponent(a, new Instigator { Value = b });
        var lookup = em.GetComponentLookup<Instigator>(readOnly: true);

        Assert.True(HierarchyUtils.TryGetRootInstigator(lookup, bullet, out var root));
        Assert.Equal(top, root.Value);
        // Asserts only that the loop between a and b ends with an answer, not which entity it
        // gives.
        Assert.True(HierarchyUtils.TryGetRootInstigator(lookup, a, out _));
    }
}
