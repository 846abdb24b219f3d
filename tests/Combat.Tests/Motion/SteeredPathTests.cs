/*
 * Drives the movement steps of PathMovementSteps directly, one frame per call, for missiles,
 * arrows, circling and gravitation bullets, and followers. Most tests pass plain structs by ref
 * and read back what the step wrote: velocity, position, rotation and the path's own memory, such
 * as the accumulated speed or last position. That memory carries over from call to call, so in
 * tests of several frames the order of calls matters. Rotations are degrees clockwise from +Y, so
 * a flight along +X has rotation 90.
 */
using System.Numerics;
using Combat.Motion;
using Combat.Motion.Components;
using Entities;
using Mathematics;

namespace Combat.Tests.Motion;

/// <summary>
/// The missile step builds up its own speed, writes it into the velocity and also moves the
/// position.
/// </summary>
public sealed class MissilePathTests
{
    [Fact]
    public void The_first_frame_of_a_missile_steers_by_its_accumulated_speed()
    {
        var missile = new MissileMovement { Accel = 50f };
        var movement = new Movement();
        var position = Vector2.Zero;

        // The speed grows before it is used: 50 × 0.1 = 5 in this frame, which already moves the
        // missile 5 × 0.1 = 0.5.
        PathMovementSteps.Missile(ref missile, ref movement, ref position, new Vector2(10f, 0f), 10f, 0.1f);

        Assert.Equal(5f, missile.AccumulatedSpeed, 5);
        Assert.Equal(5f, movement.velocity.X, 5);
        Assert.Equal(0f, movement.velocity.Y, 5);
        Assert.Equal(90f, movement.rotation, 4);
        Assert.Equal(0.5f, position.X, 5);
    }

    /// <summary>
    /// 2000 × 0.1 = 200 is cut to 100. The NaN row means the cap has to choose 100 when the
    /// comparison fails; MathF.Min would pass the NaN on.
    /// </summary>
    [Theory]
    [InlineData(2000f, 100f)]
    [InlineData(float.NaN, 100f)]
    [InlineData(float.PositiveInfinity, 100f)]
    public void The_accumulated_speed_is_capped_at_100(float accel, float expected)
    {
        var missile = new MissileMovement { Accel = accel };
        var movement = new Movement();
        var position = Vector2.Zero;

        PathMovementSteps.Missile(ref missile, ref movement, ref position, new Vector2(10f, 0f), 10f, 0.1f);

        Assert.Equal(expected, missile.AccumulatedSpeed);
    }

    [Fact]
    public void A_missile_never_passes_its_destination_and_copies_its_heading_to_a_rotation_it_has()
    {
        var missiles = new[] { new MissileMovement { AccumulatedSpeed = 100f } };
        var movements = new[] { new Movement { velocity = new Vector2(50f, 0f) } };
        var positions = new[] { new LocalTranslation() };
        var rotations = new LocalRotation[1];

        // This overload takes parallel arrays, where one index is one entity. Even at the lower
        // speed of 50 a frame would cover 5 units, so the step must stop on the destination 1 unit
        // away.
        PathMovementSteps.Missile([new Movable { maxSpeed = 50f }], [new MoveToPos { Value = new Vector2(1f, 0f) }],
            movements, positions, missiles, rotations, 0.1f);

        Assert.Equal(new Vector2(1f, 0f), positions[0].Value);
        Assert.Equal(90f, rotations[0].Value, 4);
    }
}

/// <summary>
/// The arrow step keeps lastTargetPos and lastRadius between frames, and its turning rate depends
/// on whether the destination has moved since the last one.
/// </summary>
public sealed class ArrowPathTests
{
    /// <summary>
    /// Flies one arrow from the origin at speed 1 and records its rotation after each step, so
    /// headings[i] is the heading after i + 1 frames. The path state goes by ref and keeps its
    /// changes for the caller; the movement is a local copy.
    /// </summary>
    private static List<float> Headings(ref PathArrowMovement arrow, Movement movement, Vector2 destination, int frames, float dt)
    {
        var position = Vector2.Zero;
        var headings = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            PathMovementSteps.Arrow(ref arrow, ref movement, ref position, destination, 1f, dt);
            headings.Add(movement.rotation);
        }
        return headings;
    }

    [Fact]
    public void An_arrow_turns_at_the_rate_of_its_first_frame_then_at_its_reciprocal()
    {
        var arrow = new PathArrowMovement();
        var movement = new Movement { rotation = 0f, velocity = new Vector2(0f, 1f) };
        var position = Vector2.Zero;

        // A crawling arrow, so its bearing to the destination stays 90.
        PathMovementSteps.Arrow(ref arrow, ref movement, ref position, new Vector2(30f, 0f), 0.001f, 1f);
        // The stored value is the reciprocal of this frame's rate, 1 / 0.01 = 100, and it becomes
        // the rate of the next frames while the destination stays where it is.
        Assert.Equal(100f, arrow.lastRadius, 3);
        // 30 units moved from (0, 0) give 0.01 degrees per second in that frame.
        Assert.Equal(0.01f, movement.rotation, 5);

        // 100 degrees per second for 0.5 s adds 50 to the 0.01 already turned.
        PathMovementSteps.Arrow(ref arrow, ref movement, ref position, new Vector2(30f, 0f), 0.001f, 0.5f);
        Assert.Equal(50.01f, movement.rotation, 3);

        // Another 50 would overshoot to 100.01, so the turn stops at the bearing of 90.
        PathMovementSteps.Arrow(ref arrow, ref movement, ref position, new Vector2(30f, 0f), 0.001f, 0.5f);
        Assert.Equal(90f, movement.rotation, 1);
        Assert.Equal(new Vector2(30f, 0f), arrow.lastTargetPos);
    }

    [Fact]
    public void An_arrow_turns_clockwise_the_long_way_to_a_destination_counter_clockwise_of_it()
    {
        // lastTargetPos already equals the destination, so the first frame counts as one with an
        // unmoved target and turns by lastRadius: 100 × 0.1 = 10 degrees.
        var arrow = new PathArrowMovement { lastTargetPos = new Vector2(-1e6f, 0f), lastRadius = 100f };
        var movement = new Movement { rotation = 0f, velocity = new Vector2(0f, 1f) };

        // Far enough that the arrow's own few units of travel do not shift the bearing.
        var headings = Headings(ref arrow, movement, new Vector2(-1e6f, 0f), 30, 0.1f);

        // The destination lies at -90, which is 270 clockwise. At 10 degrees a frame the arrow
        // passes 180 after 18 frames, arrives after 27 and then holds; the short way would have
        // taken 9.
        Assert.Equal(10f, headings[0], 3);
        Assert.Equal(180f, headings[17], 2);
        Assert.Equal(270f, headings[26], 2);
        Assert.Equal(270f, headings[29], 2);
    }

    [Fact]
    public void Without_a_rate_the_arrow_points_straight_at_its_destination()
    {
        // The default state has lastRadius 0 and a last target equal to the destination, so there
        // is no rate to turn by. The arrow snaps from 45 to the bearing of -X, given here as -90
        // and not 270.
        var arrow = new PathArrowMovement();
        var movement = new Movement { rotation = 45f };
        var position = new Vector2(3f, 0f);

        PathMovementSteps.Arrow(ref arrow, ref movement, ref position, Vector2.Zero, 0f, 0.1f);

        Assert.Equal(-90f, movement.rotation, 4);
    }
}

/// <summary>
/// Both curved steps have two phases: while Duration lasts they bend the velocity, and afterwards
/// they fly straight by a distance taken from LastPos.
/// </summary>
public sealed class CurvedPathTests
{
    /// <summary>
    /// The sign is +1 where the angle must fall to reach the target and -1 where it must rise,
    /// after wrapping the difference. From -175 to 10 is a rise of 185, so the short way is a fall
    /// of 175 and gives +1. An angle of exactly 0 on either side gives 0, which means no turn.
    /// </summary>
    [Theory]
    [InlineData(90f, 45f, -1f)]
    [InlineData(45f, 90f, 1f)]
    [InlineData(10f, -100f, -1f)]
    [InlineData(10f, -175f, 1f)]
    [InlineData(-10f, 100f, 1f)]
    [InlineData(-10f, 175f, -1f)]
    [InlineData(-90f, -45f, 1f)]
    [InlineData(-45f, -90f, -1f)]
    [InlineData(0f, 45f, 0f)]
    [InlineData(45f, 0f, 0f)]
    public void The_turn_sign_takes_the_short_way(float towards, float velocity, float expected)
    {
        Assert.Equal(expected, SteerMath.TurnSign(towards, velocity));
    }

    [Fact]
    public void A_circling_bullet_moving_along_plus_x_does_not_turn()
    {
        var circle = new PathDrawCircleMovement { AngularSpeed = 10f, Duration = 1f };
        // The velocity along +X has angle 0, so the turn sign is 0 although the hero stands off to
        // the side at (0, 5).
        var movement = new Movement { rotation = 90f, velocity = new Vector2(2f, 0f) };
        var position = Vector2.Zero;
        float rotation = 0f;

        PathMovementSteps.DrawCircle(ref circle, ref movement, ref position, ref rotation, new Vector2(0f, 5f), 0.1f);

        Assert.Equal(new Vector2(2f, 0f), movement.velocity);
        Assert.Equal(new Vector2(0.2f, 0f), position);
        // While circling, LastPos receives the position from before the move, which the straight
        // phase needs for measuring the distance.
        Assert.Equal(Vector2.Zero, circle.LastPos);
        Assert.Equal(90f, rotation);
        Assert.Equal(0.9f, circle.Duration, 5);
    }

    [Fact]
    public void A_circling_bullet_turns_clockwise_towards_a_hero_on_its_right_by_its_speed()
    {
        var circle = new PathDrawCircleMovement { AngularSpeed = 2f, Duration = 1f };
        var movement = new Movement { rotation = 7f, velocity = new Vector2(0f, 4f) };
        var position = Vector2.Zero;
        float rotation = 0f;

        PathMovementSteps.DrawCircle(ref circle, ref movement, ref position, ref rotation, new Vector2(5f, -5f), 0.1f);

        // The turn is angular speed × dt / speed, 2 × 0.1 / 4 = 0.05, so a faster bullet bends
        // less per frame. The position then moves by the turned velocity, not the old one.
        var turned = SteerMath.Turn(new Vector2(0f, 4f), 2f * 0.1f / 4f);
        Assert.Equal(turned, movement.velocity);
        Assert.True(turned.X > 0f);
        Assert.Equal(turned * 0.1f, position);
        // The curved phase leaves the heading for the integration to copy.
        Assert.Equal(7f, rotation);
    }

    [Fact]
    public void After_circling_the_straight_flight_is_limited_by_the_distance_moved_since_the_last_frame()
    {
        // The bullet moved 0.1 since LastPos, so this frame may cover only 0.1 of the 1 unit its
        // velocity of 10 would give.
        var circle = new PathDrawCircleMovement { Duration = 0f, LastPos = Vector2.Zero };
        var movement = new Movement { velocity = new Vector2(0f, 10f) };
        var position = new Vector2(0.1f, 0f);
        float rotation = 0f;

        PathMovementSteps.DrawCircle(ref circle, ref movement, ref position, ref rotation, new Vector2(5f, -5f), 0.1f);

        Assert.Equal(0.1f, position.X, 5);
        Assert.Equal(0.1f, position.Y, 5);
        // In the straight phase LastPos takes the position after the move, unlike in the
        // gravitation step.
        Assert.Equal(position, circle.LastPos);
        Assert.Equal(0f, rotation, 4);
    }

    [Fact]
    public void A_still_gravitation_bullet_is_started_by_the_pull_without_turning()
    {
        // A bullet at rest has no direction to turn from and a speed of 0 to divide by, so the
        // pull has to set the velocity without the turn. The bullet then moves in the same frame,
        // 2 × 0.1 = 0.2, and faces along +X.
        var pull = new PathGravitationMovement { RadiusPercent = 0.5f, ForcePercent = 1f, AngularSpeedLimit = 10f, Duration = 1f };
        var movement = new Movement();
        var position = Vector2.Zero;
        float rotation = 0f;

        PathMovementSteps.Gravitation(ref pull, ref movement, ref position, ref rotation, new Vector2(4f, 0f), 0.1f);

        Assert.Equal(2f, movement.velocity.X, 5);
        Assert.Equal(0f, movement.velocity.Y, 5);
        Assert.Equal(0.2f, position.X, 5);
        Assert.Equal(90f, rotation, 4);
        Assert.False(float.IsNaN(movement.velocity.X));
    }

    [Fact]
    public void After_its_pull_a_gravitation_bullet_flies_straight_and_remembers_where_it_started_the_frame()
    {
        // The last move was 1 unit long, so the 30 × 0.1 = 3 of this frame is cut to 1.
        var pull = new PathGravitationMovement { Duration = 0f, LastPos = new Vector2(-1f, 0f) };
        var movement = new Movement { velocity = new Vector2(0f, 30f) };
        var position = Vector2.Zero;
        float rotation = 5f;

        PathMovementSteps.Gravitation(ref pull, ref movement, ref position, ref rotation, new Vector2(4f, 0f), 0.1f);

        Assert.Equal(new Vector2(0f, 1f), position);
        // LastPos is the start of this frame, so the next frame can measure the 1 unit just flown.
        Assert.Equal(Vector2.Zero, pull.LastPos);
        Assert.Equal(0f, rotation, 4);
    }

    [Fact]
    public void Without_a_destination_or_a_hero_position_the_curved_steps_leave_the_entity_alone()
    {
        using var world = new World("paths");
        var em = world.Manager;
        // The bullet has no MoveToPos, so the lookup finds no destination. The entity must then be
        // skipped before its Duration is counted down, not just left unmoved.
        var bullet = em.CreateEntity(typeof(LocalTranslation));
        em.SetComponent(bullet, new LocalTranslation { Value = new Vector2(1f, 1f) });
        var pulls = new[] { new PathGravitationMovement { Duration = 1f, ForcePercent = 1f } };
        var movements = new[] { new Movement { velocity = new Vector2(1f, 0f) } };

        PathMovementSteps.Gravitation([bullet], pulls, movements, new LocalRotation[1],
            em.GetComponentLookup<MoveToPos>(true), em.GetComponentLookup<LocalTranslation>(), 0.1f);

        Assert.Equal(1f, pulls[0].Duration);
        Assert.Equal(new Vector2(1f, 1f), em.GetComponent<LocalTranslation>(bullet).Value);
        Assert.False(PathMovementSteps.TryHeroPosition(em.GetComponentLookup<LocalTranslation>(true), Entity.Null, out _));
    }
}

/// <summary>
/// The follow step has a far mode, which only adds to the velocity, and a near mode, which moves
/// the position itself. The isCloseTo flag is set in the far mode, so it marks a follower still on
/// its way in, whatever its name suggests.
/// </summary>
public sealed class FollowSourceTests
{
    [Fact]
    public void A_far_follower_gains_its_full_speed_towards_its_point_every_frame()
    {
        var follow = new FollowSource();
        var movement = new Movement();
        var position = Vector2.Zero;

        // The step adds 5 towards the point on each call without a cap, giving 5 and then 10. The
        // position stays at the origin because moving by the velocity is left to another step.
        PathMovementSteps.FollowSource(ref follow, ref movement, ref position, 5f, new Vector2(3f, 0f), Vector2.Zero, 0.1f);
        Assert.Equal(5f, movement.velocity.X, 4);
        PathMovementSteps.FollowSource(ref follow, ref movement, ref position, 5f, new Vector2(3f, 0f), Vector2.Zero, 0.1f);
        Assert.Equal(10f, movement.velocity.X, 4);
        Assert.True(follow.isCloseTo);
        Assert.Equal(Vector2.Zero, position);
    }

    [Fact]
    public void A_near_follower_stays_put_while_the_hero_walks_unless_it_came_from_afar()
    {
        var follow = new FollowSource { Offset = new Vector2(0.5f, 0f) };
        var movement = new Movement { velocity = new Vector2(1f, 1f) };
        var position = Vector2.Zero;

        // The point is 0.5 away, which counts as near. With the flag clear and the hero walking,
        // the step changes neither position nor velocity.
        PathMovementSteps.FollowSource(ref follow, ref movement, ref position, 5f, Vector2.Zero, new Vector2(0f, 1f), 0.1f);
        Assert.Equal(Vector2.Zero, position);
        Assert.Equal(new Vector2(1f, 1f), movement.velocity);

        follow.isCloseTo = true;
        // With the flag set the follower closes in despite the walking hero, by 5 × 0.02 = 0.1,
        // and its leftover velocity is cleared.
        PathMovementSteps.FollowSource(ref follow, ref movement, ref position, 5f, Vector2.Zero, new Vector2(0f, 1f), 0.02f);
        Assert.Equal(0.1f, position.X, 5);
        Assert.Equal(Vector2.Zero, movement.velocity);

        // A full second at speed 5 would cover 5 units, but the move ends on the point at 0.5.
        PathMovementSteps.FollowSource(ref follow, ref movement, ref position, 5f, Vector2.Zero, Vector2.Zero, 1f);
        Assert.Equal(0.5f, position.X, 5);
    }

    [Fact]
    public void A_follower_arriving_with_speed_only_clears_its_flag_and_keeps_the_speed()
    {
        var follow = new FollowSource { isCloseTo = true };
        var movement = new Movement { velocity = new Vector2(20f, 0f) };
        var position = new Vector2(0.001f, 0f);

        // At 0.001 from the point the follower counts as arrived, and this branch returns without
        // clearing the velocity, unlike the near move.
        PathMovementSteps.FollowSource(ref follow, ref movement, ref position, 5f, Vector2.Zero, Vector2.Zero, 0.1f);

        Assert.False(follow.isCloseTo);
        Assert.Equal(new Vector2(20f, 0f), movement.velocity);
        Assert.Equal(new Vector2(0.001f, 0f), position);
    }

    [Fact]
    public void The_random_offset_is_redrawn_each_time_its_cooldown_runs_out()
    {
        var randoms = new[] { new RandomMoveInCircle { Radius = new Vector2(2f, 3f), Random = new SeededRandom(7), CdMax = 0.25f, Cd = 0.1f } };
        // A second generator with the same seed predicts the draw. It matches only if the step
        // takes X from the first number it draws.
        var expected = new SeededRandom(7);

        // The cooldown goes from 0.1 to 0.05, so nothing is drawn yet; the second pass uses it up
        // and restarts it at CdMax.
        PathMovementSteps.RandomMovement(randoms, 0.05f, 1f);
        Assert.Equal(Vector2.Zero, randoms[0].LastPos);

        PathMovementSteps.RandomMovement(randoms, 0.05f, 1f);
        Assert.Equal(0.25f, randoms[0].Cd, 5);
        // X is random across the width 2 × 2 = 4 around 0, while Y is no draw at all but the
        // radius 3 times the sine of the elapsed time, 1.
        Assert.Equal(expected.NextFloat() * 4f - 2f, randoms[0].LastPos.X);
        Assert.Equal(3f * MathF.Sin(1f), randoms[0].LastPos.Y);
    }
}
