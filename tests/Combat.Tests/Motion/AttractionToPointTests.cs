/*
 * Checks how AttractSystem changes the velocity of units that carry AttractToSource. Attracted
 * builds a unit whose source is the origin, a test runs the system on it, and Velocity reads the
 * result back. The first two tests run that system alone, so the units stay put and the pull can
 * be worked out by hand. The last two go on to later systems, because the removal of a unit shows
 * up there and not in the pass itself.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Items.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Motion;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters for tests
/// that touch process-wide state.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class AttractionToPointTests
{
    /// <summary>
    /// With these numbers the pull at distance d, outside the dead zone, is 2 × (1 − d / 4): 1.5 at
    /// d = 1 and 0 at d = 4.
    /// </summary>
    private static readonly AttractToSource ToOrigin = new() { SourcePos = Vector2.Zero, Speed = 2f, Radius = 4f };

    private static Entity Attracted(EntityManager em, Vector2 position, Vector2 velocity)
    {
        var unit = em.CreateEntity(typeof(LocalTranslation), typeof(Movement), typeof(AttractToSource));
        em.SetComponent(unit, new LocalTranslation { Value = position });
        em.SetComponent(unit, new Movement { velocity = velocity });
        em.SetComponent(unit, ToOrigin);
        return unit;
    }

    private static Vector2 Velocity(CombatTestWorld test, Entity unit) => test.Manager.GetComponent<Movement>(unit).velocity;

    [Theory]
    [InlineData(0.05f, 0f)]
    [InlineData(0.1f, 0f)]  // the dead zone includes its edge
    [InlineData(1f, -1.5f)]
    [InlineData(2f, -1f)]   // halfway to the radius: half the speed
    [InlineData(4f, 0f)]    // at the radius the pull has faded out
    [InlineData(5f, 0f)]
    public void The_pull_towards_the_point_falls_from_its_speed_to_nothing_at_the_radius(float distance, float pull)
    {
        using var test = new CombatTestWorld();
        var unit = Attracted(test.Manager, new Vector2(distance, 0f), new Vector2(0.5f, 0.5f));

        test.Run<AttractSystem>();

        // The unit starts with 0.5 on both axes, so the sum shows that the pull is added to the
        // velocity and does not replace it. Y stays as it was because the source lies along the x
        // axis.
        Assert.Equal(0.5f + pull, Velocity(test, unit).X, 5);
        Assert.Equal(0.5f, Velocity(test, unit).Y, 5);
    }

    [Fact]
    public void The_pull_adds_up_over_passes_when_nothing_resets_the_velocity_and_spares_the_unattractable()
    {
        using var test = new CombatTestWorld();
        var pulled = Attracted(test.Manager, new Vector2(0f, 2f), Vector2.Zero);
        var spared = Attracted(test.Manager, new Vector2(0f, 2f), Vector2.Zero);
        test.Manager.AddComponent<NotAttractable>(spared);

        test.Run<AttractSystem>();
        test.Run<AttractSystem>();

        // A pass adds 2 × (1 − 2 / 4) = 1 towards the origin, so two passes give −2.
        Assert.Equal(new Vector2(0f, -2f), Velocity(test, pulled));
        Assert.Equal(Vector2.Zero, Velocity(test, spared));
    }

    [Fact]
    public void Dying_units_are_neither_pulled_nor_destroyed_but_left_to_the_death_chain()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var monster = Attracted(em, new Vector2(2f, 0f), Vector2.Zero);
        em.AddComponent<EnemyTag>(monster);
        em.AddComponent<DyingTag>(monster);
        em.AddComponent(monster, new ViewRemain { remainingTime = 0.25f });
        var player = Attracted(em, new Vector2(2f, 0f), Vector2.Zero);
        em.AddComponent<PlayerTag>(player);
        em.AddComponent<DyingTag>(player);
        em.AddComponent<ManualMarkDeadTag>(player);
        test.Context.playerEntity = player;

        test.Run<AttractSystem>();
        Assert.Equal(Vector2.Zero, Velocity(test, player));
        test.Tick();
        // One tick does not use up the monster's view time of 0.25; the 20 that follow do.
        Assert.True(em.Exists(monster));

        for (int i = 0; i < 20; i++)
            test.Tick();

        // The monster went through its view time and was marked dead; the player waits for the outside.
        Assert.False(em.Exists(monster));
        Assert.True(em.Exists(player));
        Assert.True(em.HasComponent<DyingTag>(player));
    }

    [Fact]
    public void A_unit_without_a_position_is_destroyed_at_the_next_ticks_damage_settlement()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        // Without a LocalTranslation there is no distance to work from. The destruction is
        // deferred, so the entity lives on until the command buffer system plays it back.
        var unit = em.CreateEntity(typeof(Movement), typeof(AttractToSource));
        em.SetComponent(unit, ToOrigin);

        test.Run<AttractSystem>();
        Assert.True(em.Exists(unit));
        test.Run<BeginDamageSettleEntityCommandBufferSystem>();

        Assert.False(em.Exists(unit));
    }
}
