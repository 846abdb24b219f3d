/*
 * Checks how a ring of knives decides where to move, by calling the steering function directly on
 * plain arrays without an entity world. The fighter at index 0 is the one steered and the rest are
 * its opponents. Each test compares the chosen state and the velocity, which has the fighter's
 * speed of 2 as its length unless it stands still.
 */
using System.Numerics;
using Combat.Shooting;
using Combat.Shooting.Components;
using Combat.Spatial;
using Entities;
using static Combat.Shooting.RotateKnifeSystem;

namespace Combat.Tests.Shooting;

public sealed class KnifeFighterSteeringTests
{
    private static readonly AABB2D Arena = new(Vector2.Zero, new Vector2(20f, 20f));

    private static Fighter At(float x, float y, byte knives) =>
        new() { Position = new Vector2(x, y), Knives = knives, Radius = 1f, Speed = 2f, Steerable = true };

    /// <summary>
    /// The state comes back through the ref argument and the velocity through the return value. An
    /// alert radius of 0 sets no limit, since opponents 5 away still count in the tests that use
    /// it.
    /// </summary>
    private static (RotateKnifeAiStateEnum State, Vector2 Velocity) Steer(Fighter[] fighters, Vector2[] pickups, bool eager = false,
        float alert = 0f)
    {
        var ai = new RotateKnifeAI { KnifeEager = eager, AlertRadius = alert, DefenseCdMax = 1f };
        var movement = SteerOne(ref ai, 0, fighters, pickups, Arena, 0.1f);
        return (ai.State, movement.velocity);
    }

    /// <summary>
    /// 5 knives are more than twice 2, so the attack goes ahead of the pickup.
    /// </summary>
    [Fact]
    public void A_far_stronger_ring_attacks_and_ignores_pickups_even_when_eager()
    {
        var (state, v) = Steer([At(0f, 0f, 5), At(5f, 0f, 2)], [new Vector2(0f, 3f)], eager: true);
        Assert.Equal(RotateKnifeAiStateEnum.MoveToTarget, state);
        Assert.Equal(new Vector2(2f, 0f), v);
    }

    /// <summary>
    /// 5 is less than twice 3, so eagerness wins, and the pickup at distance 3 is preferred to the
    /// one at 6.
    /// </summary>
    [Fact]
    public void An_eager_ring_less_than_twice_as_strong_runs_for_the_nearest_pickup()
    {
        var (state, v) = Steer([At(0f, 0f, 5), At(5f, 0f, 3)], [new Vector2(0f, 6f), new Vector2(0f, -3f)], eager: true);
        Assert.Equal(RotateKnifeAiStateEnum.MoveToPickable, state);
        Assert.Equal(new Vector2(0f, -2f), v);
    }

    /// <summary>
    /// At distance 1.5 the opponent's 2 knives exceed 4 / 3, so the ring holds its ground although
    /// it has twice as many.
    /// </summary>
    [Fact]
    public void A_close_ring_with_more_than_a_third_of_the_knives_makes_it_stand()
    {
        var (state, v) = Steer([At(0f, 0f, 4), At(1.5f, 0f, 2)], []);
        Assert.Equal(RotateKnifeAiStateEnum.Defensing, state);
        Assert.Equal(Vector2.Zero, v);
    }

    [Fact]
    public void A_weaker_ring_flees_along_the_flight_sum_or_straight_away_when_a_component_is_zero()
    {
        // Adding the plain offsets away from both opponents, (-4, -4) and (6, -5), would give a
        // positive X, which the check below rules out.
        var (state, v) = Steer([At(0f, 0f, 3), At(4f, 4f, 5), At(-6f, 5f, 5)], []);
        Assert.Equal(RotateKnifeAiStateEnum.Fleeting, state);
        Assert.True(v.X < 0f && v.Y < 0f);

        // All three rings lie on the X axis, so the Y component is zero and the flight goes
        // directly away from the nearer opponent, the one at distance 5.
        var (_, straight) = Steer([At(0f, 0f, 3), At(5f, 0f, 5), At(-6f, 0f, 5)], []);
        Assert.Equal(new Vector2(-2f, 0f), straight);
    }

    /// <summary>
    /// The ring with 9 knives right beside it changes nothing. The way from (3, 4) to the centre is
    /// (-3, -4) / 5 * 2 = (-1.2, -1.6).
    /// </summary>
    [Theory]
    [InlineData(true, 0f, -2f)] // to the pickup below
    [InlineData(false, -1.2f, -1.6f)] // to the centre from (3, 4)
    public void A_ring_without_knives_collects_or_heads_for_the_centre(bool pickup, float vx, float vy)
    {
        var self = At(3f, 4f, 0);
        var (state, v) = Steer([self, At(3f, 5f, 9)], pickup ? [new Vector2(3f, -4f)] : []);
        Assert.Equal(pickup ? RotateKnifeAiStateEnum.MoveToPickable : RotateKnifeAiStateEnum.MoveToCenter, state);
        Assert.Equal(vx, v.X, 4);
        Assert.Equal(vy, v.Y, 4);
    }

    /// <summary>
    /// The opponent at 15 is beyond the alert radius of 5, so it is ignored. The state still reads
    /// MoveToPickable although no pickup can be reached.
    /// </summary>
    [Fact]
    public void A_lone_ring_with_pickups_only_outside_the_walkable_box_stands_still()
    {
        var (state, v) = Steer([At(0f, 0f, 3), At(15f, 0f, 1)], [new Vector2(50f, 0f)], alert: 5f);
        Assert.Equal(RotateKnifeAiStateEnum.MoveToPickable, state);
        Assert.Equal(Vector2.Zero, v);
    }

    /// <summary>
    /// The two distances lie on either side of the radius of 1: from 3 it closes in, from 0.5 it
    /// backs off, both at full speed.
    /// </summary>
    [Fact]
    public void A_ring_attacking_an_empty_one_keeps_at_its_own_ring_radius()
    {
        var (_, closing) = Steer([At(0f, 0f, 3), At(3f, 0f, 0)], []);
        var (_, backing) = Steer([At(0f, 0f, 3), At(0.5f, 0f, 0)], []);
        Assert.Equal(new Vector2(2f, 0f), closing);
        Assert.Equal(new Vector2(-2f, 0f), backing);
    }
}
