/*
 * Checks how a follower settles on the ring around its target, first as a bare rule and then
 * inside a running world. The rule tests pass a ring with outer distance 5 and inner distance 2
 * through one FollowSystem.Follow call and read back the changed follow and movement values. The
 * frame tests place entities in a CombatTestWorld, step its driver once and read the state, which
 * reveals the point the distance was measured from.
 */
using System.Numerics;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Tests.Support;
using Engine.Scene;
using Entities;
using Mathematics;

namespace Combat.Tests.Motion;

public sealed class FollowRuleTests
{
    private static FollowEntity Ring(bool freeMove = false) => new() { OuterDistance = 5f, InnerDistance = 2f, FreeMove = freeMove };

    /// <summary>
    /// Runs one step with the followed point at the origin, so a position is also the offset from
    /// the target. Rotation starts at 33 as a marker: a test that still reads 33 knows that no turn
    /// was written.
    /// </summary>
    private static (FollowEntity Follow, Movement Movement) Follow(FollowEntity follow, Vector2 position, Vector2 velocity,
        float dt = 0.1f, float maxSpeed = 4f)
    {
        var movement = new Movement { rotation = 33f, velocity = velocity };
        // The same dt and the same second argument give the same random sequence, which makes the
        // drawn stop repeatable.
        var random = FollowSystem.DrawFor(dt, 0);
        FollowSystem.Follow(ref follow, ref movement, position, maxSpeed, Vector2.Zero, Vector2.Zero, ref random, dt);
        return (follow, movement);
    }

    [Fact]
    public void Far_out_a_follower_draws_a_stop_on_the_ring_and_turns_towards_it()
    {
        var (follow, movement) = Follow(Ring(), new Vector2(20f, 0f), Vector2.Zero);

        Assert.Equal(FollowSystem.CatchingUp, follow.State);
        Assert.InRange(follow.RelativeStopPos.Length(), 2f, 5f);
        // From rest, one step of 0.1 reaches 0.4 of the wanted velocity, so the speed is 1.6 out
        // of 4.
        var aim = SteerMath.Unit(follow.RelativeStopPos - new Vector2(20f, 0f)) * 4f * 0.4f;
        Assert.Equal(aim.X, movement.velocity.X, 4);
        Assert.Equal(aim.Y, movement.velocity.Y, 4);
        Assert.Equal(MathUtils.GetAngleDegree(movement.velocity), movement.rotation);
    }

    [Fact]
    public void Steady_frame_times_draw_the_same_stop_for_one_follower()
    {
        var first = Follow(Ring(), new Vector2(20f, 0f), Vector2.Zero).Follow.RelativeStopPos;
        // Position and velocity differ from the first call while dt does not, so neither of them
        // may influence the drawn stop.
        var again = Follow(Ring(), new Vector2(30f, 5f), Vector2.One).Follow.RelativeStopPos;

        Assert.Equal(first, again);
    }

    [Fact]
    public void A_free_follower_inside_its_ring_keeps_what_other_steering_gave_it()
    {
        var (follow, movement) = Follow(Ring(freeMove: true) with { State = 2 }, new Vector2(3f, 0f), new Vector2(1f, 2f));

        Assert.Equal(FollowSystem.AtRest, follow.State);
        Assert.Equal(new Vector2(1f, 2f), movement.velocity);
        Assert.Equal(33f, movement.rotation);
    }

    [Fact]
    public void Inside_the_inner_distance_a_follower_slows_to_rest()
    {
        // Distance 1 is under the inner 2, so the follower brakes: a step of 0.02 takes 0.4 of the
        // velocity, from 10 down to 6.
        var (follow, movement) = Follow(Ring() with { State = 1 }, new Vector2(1f, 0f), new Vector2(10f, 0f), dt: 0.02f);

        Assert.Equal(FollowSystem.AtRest, follow.State);
        Assert.Equal(6f, movement.velocity.X, 4);
    }

    [Fact]
    public void A_follower_standing_between_the_distances_and_away_from_its_stop_starts_at_full_speed()
    {
        // The follower is 3 from its target, between both distances, but its stop lies at (0, 3).
        // From zero velocity it gets the full 4 at once, unlike the gradual start when catching
        // up, and heads along (-3, 3).
        var ring = Ring() with { RelativeStopPos = new Vector2(0f, 3f) };

        var (follow, movement) = Follow(ring, new Vector2(3f, 0f), Vector2.Zero);

        Assert.Equal(FollowSystem.ClosingIn, follow.State);
        Assert.Equal(4f, movement.velocity.Length(), 4);
        var expected = SteerMath.Unit(new Vector2(-3f, 3f));
        Assert.Equal(expected.X, SteerMath.Unit(movement.velocity).X, 4);
    }

    [Fact]
    public void Closing_in_keeps_its_speed_and_slows_once_near_its_stop()
    {
        // A follower that already moves keeps its speed of 1 and is not raised to 4.
        var moving = Follow(Ring() with { RelativeStopPos = new Vector2(0f, 3f) }, new Vector2(3f, 0f), new Vector2(0f, 1f));
        Assert.Equal(1f, moving.Movement.velocity.Length(), 4);

        // The stop is only 0.5 away, so the follower brakes: a step of 0.05 halves the speed from
        // 2 to 1.
        var near = Follow(Ring() with { RelativeStopPos = new Vector2(3f, 0.5f) }, new Vector2(3f, 0f), new Vector2(0f, 2f), dt: 0.05f);
        Assert.Equal(1f, near.Movement.velocity.Y, 4);
    }
}

[Collection(ProcessWideState.Name)]
public sealed class FollowInFrameTests
{
    [Fact]
    public void The_distance_to_the_hero_is_measured_from_the_camera_focus()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var hero = em.CreateEntity(typeof(LocalTranslation), typeof(WorldTransform));
        test.Context.playerEntity = hero;
        // The hero stays at the origin, 1 from the follower and within the inner distance, while
        // the pivot is more than 5 away. Only measuring to the pivot can give CatchingUp.
        test.Context.cameraPivot = new ViewObject("CameraPivot") { LocalPosition = new Vector3(10f, 3f, 0f) };
        var follower = em.CreateEntity(typeof(LocalTranslation), typeof(WorldTransform), typeof(Movable), typeof(Movement));
        em.SetComponent(follower, new LocalTranslation { Value = new Vector2(1f, 0f) });
        em.SetComponent(follower, new Movable { maxSpeed = 4f });
        em.AddComponent(follower, new FollowEntity { Target = hero, OuterDistance = 5f, InnerDistance = 2f });
        var other = em.CreateEntity(typeof(LocalTranslation), typeof(WorldTransform), typeof(Movable), typeof(Movement));
        em.AddComponent(other, new FollowEntity { Target = em.CreateEntity(), OuterDistance = 5f, State = 1 });

        test.Driver.Step(0.1f);

        Assert.Equal(FollowSystem.CatchingUp, em.GetComponent<FollowEntity>(follower).State);
        // A target without a transform changes nothing, not even the state.
        Assert.Equal(1, em.GetComponent<FollowEntity>(other).State);
    }

    [Fact]
    public void Without_a_camera_pivot_the_hero_is_measured_from_itself()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var hero = em.CreateEntity(typeof(LocalTranslation), typeof(WorldTransform));
        test.Context.playerEntity = hero;
        var follower = em.CreateEntity(typeof(LocalTranslation), typeof(WorldTransform), typeof(Movable), typeof(Movement));
        em.SetComponent(follower, new LocalTranslation { Value = new Vector2(1f, 0f) });
        em.AddComponent(follower, new FollowEntity { Target = hero, OuterDistance = 5f, InnerDistance = 2f, State = 2 });

        test.Driver.Step(0.1f);

        Assert.Equal(FollowSystem.AtRest, em.GetComponent<FollowEntity>(follower).State);
    }
}
