/*
 * Checks how PushSystem moves units out of a pusher's way. Yields decides by priority whether a
 * mover gives way, and PushVelocity turns the overlap of two circles into a velocity that clears
 * it within one frame. The rule tests call these directly; the frame test runs both on entities in
 * a stepped world and looks at where they end up.
 */
using System.Numerics;
using Combat.Damage.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Spatial;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Motion;

public sealed class PushRuleTests
{
    /// <summary>
    /// The radii add up to 1 and the centres are 0.9 apart, so the overlap is 0.1; clearing it in
    /// 0.02 s takes 0.1 / 0.02 = 5. The pusher comes first in the arguments and the push points
    /// from it to the mover.
    /// </summary>
    [Fact]
    public void An_overlap_of_a_tenth_at_fifty_frames_a_second_pushes_away_at_five_units_a_second()
    {
        var push = PushSystem.PushVelocity(Vector2.Zero, 0.5f, new Vector2(0.9f, 0f), 0.5f, 0.02f);

        Assert.Equal(5f, push.X, 3);
        Assert.Equal(0f, push.Y);
    }

    /// <summary>
    /// The overlap is complete here, but normalising a zero offset would give NaN, so the result is
    /// zero instead.
    /// </summary>
    [Fact]
    public void A_mover_exactly_on_the_pusher_has_no_direction_to_be_pushed_in()
    {
        Assert.Equal(Vector2.Zero, PushSystem.PushVelocity(Vector2.One, 0.5f, Vector2.One, 0.5f, 0.02f));
    }

    /// <summary>
    /// The pusher's priority is 0.5. Either an agent priority or a push priority above it is enough
    /// to hold the ground, and a unit with neither component yields.
    /// </summary>
    [Theory]
    [InlineData(true, 0.6f, false, 0f, false)]
    [InlineData(true, 0.5f, false, 0f, true)]
    [InlineData(true, 0.4f, true, 0.5f, true)]
    [InlineData(false, 0f, true, 0.6f, false)]
    [InlineData(false, 0f, false, 0f, true)]
    public void Movers_of_higher_priority_hold_their_ground_and_equal_ones_give_way(
        bool hasAgent, float agentPriority, bool isPusher, float pushPriority, bool yields)
    {
        var agent = new RvoAgent { priority = agentPriority, radius = 0.5f };
        var push = new PushOthers { Priority = pushPriority };

        Assert.Equal(yields, PushSystem.Yields(hasAgent, agent, isPusher, push, 0.5f));
    }
}

[Collection(ProcessWideState.Name)]
public sealed class PushInFrameTests
{
    /// <summary>
    /// Local and world positions are both written, so they agree before the first step has run.
    /// </summary>
    private static Entity Agent(EntityManager em, Vector2 position, float priority)
    {
        var unit = em.CreateEntity(typeof(LocalTranslation), typeof(WorldTransform), typeof(Movement), typeof(RvoAgent),
            typeof(SpatialQueryAgent));
        em.SetComponent(unit, new LocalTranslation { Value = position });
        em.SetComponent(unit, new WorldTransform { Position = position, Scale = 1f });
        em.SetComponent(unit, new RvoAgent { radius = 0.5f, priority = priority });
        return unit;
    }

    /// <summary>
    /// The light unit gets 5 units a second for 0.02 s and moves from 0.9 to 1, where the circles
    /// just touch. The heavy one overlaps equally, but its 0.7 exceeds the hero's 0.5. The hero
    /// itself does not recoil.
    /// </summary>
    [Fact]
    public void The_hero_shoves_a_lighter_overlapping_mover_clear_in_one_frame_and_leaves_a_heavier_one()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var hero = Agent(em, Vector2.Zero, 0.5f);
        em.AddComponent(hero, new SphereColliderData { Radius = 0.5f });
        em.AddComponent(hero, new PushOthers { Priority = 0.5f, PrivateSpace = 0.5f });
        var light = Agent(em, new Vector2(0.9f, 0f), 0.5f);
        var heavy = Agent(em, new Vector2(-0.9f, 0f), 0.7f);

        test.Driver.Step(0.02f);

        Assert.Equal(1f, em.GetComponent<LocalTranslation>(light).Value.X, 3);
        Assert.Equal(-0.9f, em.GetComponent<LocalTranslation>(heavy).Value.X, 5);
        Assert.Equal(Vector2.Zero, em.GetComponent<LocalTranslation>(hero).Value);
    }
}
