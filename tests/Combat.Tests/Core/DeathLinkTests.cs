/*
 * Checks how death spreads along links: an entity that points at a source or an instigator starts
 * dying once that parent is destroyed, with exceptions for the player, bullets and the null
 * entity. Each test builds its own CombatTestWorld, creates the entities by hand, marks a parent
 * with DeadTag and reads the tags after a number of ticks. DeadTag only asks for removal, so a
 * tick has to run before the parent is gone and the link can react.
 */
using Combat.Common.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Core;

/// <summary>
/// Test classes that share one xunit collection do not run in parallel with each other.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class DeathLinkTests
{
    /// <summary>
    /// The LocalTranslation makes the entity count as present for the link rules, so what is linked
    /// to it is not yet an orphan.
    /// </summary>
    private static Entity Positioned(EntityManager em) => em.CreateEntity(typeof(LocalTranslation));

    /// <summary>
    /// LinkSource marks the entity for the source rule and SourceEntity holds the parent; the
    /// ordering test below tells the two kinds of link apart by this tag.
    /// </summary>
    private static Entity LinkedToSource(EntityManager em, Entity source)
    {
        var linked = em.CreateEntity(typeof(LinkSource));
        em.AddComponent(linked, new SourceEntity(source));
        return linked;
    }

    private static Entity LinkedToInstigator(EntityManager em, Entity instigator)
    {
        var linked = em.CreateEntity(typeof(LinkInstigator));
        em.AddComponent(linked, new Instigator { Value = instigator });
        return linked;
    }

    [Fact]
    public void An_entity_whose_source_is_destroyed_dies_in_that_tick_without_a_die_animation_and_is_destroyed_in_the_next()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var source = Positioned(em);
        var linked = LinkedToSource(em, source);
        // If dying by the link started a die animation, this name would no longer be "idle" after
        // the tick.
        em.AddComponent(linked, new PlayAnimation { Name = "idle" });
        em.AddComponent<DeadTag>(source);

        test.Tick();
        Assert.False(em.Exists(source));
        Assert.True(em.HasComponent<DyingTag>(linked) && em.HasComponent<DeadTag>(linked));
        Assert.Equal("idle", em.GetComponent<PlayAnimation>(linked).Name.ToString());

        test.Tick();
        Assert.False(em.Exists(linked));
    }

    [Fact]
    public void An_entity_whose_source_is_dying_lives_until_the_source_is_destroyed()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var source = Positioned(em);
        // Keeps the dying source in the world over the five ticks, until the test adds DeadTag
        // itself.
        em.AddComponent<ManualMarkDeadTag>(source);
        em.AddComponent<DyingTag>(source);
        em.RemoveComponent<LocalTranslation>(source); // dying alone is enough to count as there
        var linked = LinkedToSource(em, source);

        test.Ticks(5);
        Assert.False(em.HasComponent<DyingTag>(linked));

        em.AddComponent<DeadTag>(source);
        test.Tick();
        Assert.True(em.HasComponent<DyingTag>(linked));
    }

    [Fact]
    public void An_entity_linked_to_the_player_never_dies_by_the_link_even_after_the_player_is_destroyed()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var player = Positioned(em);
        test.Context.playerEntity = player;
        var bySource = LinkedToSource(em, player);
        var byInstigator = LinkedToInstigator(em, player);
        em.AddComponent<DeadTag>(player);

        // The player is gone after the first tick, when an ordinary orphan would start dying; the
        // other two ticks show that the links are not picked up late either.
        test.Ticks(3);

        Assert.False(em.Exists(player));
        Assert.False(em.HasComponent<DyingTag>(bySource));
        Assert.False(em.HasComponent<DyingTag>(byInstigator));
    }

    [Fact]
    public void The_instigator_rule_spares_the_null_entity_and_bullets_and_takes_the_products_of_a_destroyed_instigator()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        // The bullet has no LocalTranslation, so it lacks what makes a unit count as present, and
        // its products are spared all the same.
        var bullet = em.CreateEntity(typeof(BulletData));
        var unit = Positioned(em);
        var ofNobody = LinkedToInstigator(em, Entity.Null);
        var ofBullet = LinkedToInstigator(em, bullet);
        var ofUnit = LinkedToInstigator(em, unit);

        test.Ticks(2);
        Assert.False(em.HasComponent<DyingTag>(ofBullet));
        Assert.False(em.HasComponent<DyingTag>(ofUnit));

        em.AddComponent<DeadTag>(unit);
        test.Tick();
        Assert.True(em.HasComponent<DyingTag>(ofUnit));
        Assert.False(em.HasComponent<DyingTag>(ofNobody));
        Assert.False(em.HasComponent<DyingTag>(ofBullet));
    }

    [Fact]
    public void A_disabled_entity_is_not_visited_by_the_link_rules()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        // The link has no living parent from the start, so the entity stays alive here although
        // nothing stands behind it.
        var waiting = LinkedToSource(em, Entity.Null);
        em.AddComponent<Disabled>(waiting);

        test.Ticks(2);

        Assert.False(em.HasComponent<DyingTag>(waiting));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Orphans_found_on_one_thread_or_spread_over_the_workers_start_dying_in_query_order(bool spread)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        // A threshold of 0 lets any number of entities be spread over the workers, while
        // int.MaxValue keeps all 300 on one thread.
        test.World.MinParallelEntities = spread ? 0 : int.MaxValue;
        var sources = new Entity[7];
        for (int i = 0; i < sources.Length; i++)
            sources[i] = Positioned(em);
        var expected = new List<Entity>();
        for (int i = 0; i < 300; i++)
        {
            // Seven sources and two alternating link kinds give each source both kinds: i = 0 is a
            // source link to sources[0] and i = 7 an instigator link to it. Sources 0, 3 and 6
            // will die, which makes 43 + 43 + 42 = 128 expected orphans.
            int s = i % sources.Length;
            var linked = i % 2 == 0 ? LinkedToSource(em, sources[s]) : LinkedToInstigator(em, sources[s]);
            if (s % 3 == 0)
                expected.Add(linked);
        }
        // The source links are walked before the instigator links.
        expected = [.. expected.Where(e => em.HasComponent<LinkSource>(e)), .. expected.Where(e => em.HasComponent<LinkInstigator>(e))];
        // Steps through the same indices 0, 3 and 6 that the s % 3 test picked above.
        for (int s = 0; s < sources.Length; s += 3)
            em.AddComponent<DeadTag>(sources[s]);

        test.Tick();

        // Compares order as well as content. IncludeDisabled is needed because a dying entity may
        // already be disabled, and None<LocalTranslation> keeps positioned parents out of the
        // result.
        Assert.Equal(expected, em.Query().Read<DyingTag>().None<LocalTranslation>().IncludeDisabled().Build().ToEntityArray());
    }
}
