/*
 * Checks how PathOrbitSystem moves and turns a bullet around a centre. The first class calls its
 * static methods with hand-built values: Orbit changes a position and rotation passed by
 * reference, Facing only returns an angle, and AimAtSource fills an output array. The second class
 * builds entities in a CombatTestWorld and steps whole frames, so it also covers which centre the
 * system picks and how long the aiming tag lives. Angles are in degrees clockwise from plus Y, so
 * plus X is 90, while AngularSpeed is in radians per second with positive meaning clockwise.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Motion;

public sealed class OrbitMotionTests
{
    private const float Threshold = 0.01f;

    /// <summary>
    /// Measures from the origin, so it equals the orbit distance only where the centre is
    /// Vector2.Zero.
    /// </summary>
    private static float Distance(Vector2 p) => p.Length();

    /// <summary>
    /// Launching covers 3 * 0.1 = 0.3 a frame, giving 0.3 and 0.6. The third frame has switched to
    /// easing: 0.6 + (2 - 0.6) * 0.15 = 0.81, where another straight step would give 0.9. With
    /// AngularSpeed at zero the bullet stays on the X axis, so distance alone tells the two phases
    /// apart.
    /// </summary>
    [Fact]
    public void A_bullet_leaves_its_centre_along_its_velocity_then_eases_onto_the_orbit()
    {
        var orbit = new PathOrbit { Radius = 2f, AngularSpeed = 0f };
        var movement = new Movement { rotation = 90f, velocity = new Vector2(1f, 0f) };
        var position = Vector2.Zero;
        float rotation = 0f;
        var distances = new List<float>();
        for (int frame = 0; frame < 3; frame++)
        {
            // Position and rotation carry over from frame to frame through the ref arguments, so
            // the calls have to run in sequence on the same variables.
            PathOrbitSystem.Orbit(ref position, ref rotation, orbit, Vector2.Zero, movement, 3f, 0.1f, Threshold);
            distances.Add(Distance(position));
        }

        Assert.Equal(0.3f, distances[0], 5);
        Assert.Equal(0.6f, distances[1], 5);
        // The easing takes 15 % of the remaining gap: min(3 * 0.1 * 0.5, 1).
        Assert.Equal(0.81f, distances[2], 5);
        Assert.Equal(0f, position.Y, 5);
    }

    [Fact]
    public void While_launching_the_sprite_keeps_the_heading_of_the_movement()
    {
        var orbit = new PathOrbit { Radius = 2f, AngularSpeed = 1f, TangentialAngle = 2 };
        // The heading of 33 disagrees on purpose with the velocity, which points to 0 degrees.
        // Only copying Movement.rotation gives 33; deriving it from the velocity or from the
        // facing rule would not.
        var movement = new Movement { rotation = 33f, velocity = new Vector2(0f, 1f) };
        var position = Vector2.Zero;
        float rotation = 0f;

        PathOrbitSystem.Orbit(ref position, ref rotation, orbit, Vector2.Zero, movement, 3f, 0.1f, Threshold);

        Assert.Equal(33f, rotation);
        Assert.Equal(new Vector2(0f, 0.3f), position);
    }

    [Fact]
    public void One_turn_per_second_moves_a_quarter_turn_clockwise_in_a_quarter_second()
    {
        // 2π radians a second for 0.25 s is a quarter turn, taking the offset (1, 0) to (0, -1)
        // and the bullet from (6, 5) to (5, 4). It starts at exactly Radius from the centre, so
        // there is no gap to close and only the turn shows.
        var orbit = new PathOrbit { Radius = 1f, AngularSpeed = MathF.PI * 2f };
        var centre = new Vector2(5f, 5f);
        var position = centre + new Vector2(1f, 0f);
        float rotation = 0f;

        PathOrbitSystem.Orbit(ref position, ref rotation, orbit, centre, default, 0f, 0.25f, Threshold);

        Assert.Equal(5f, position.X, 5);
        Assert.Equal(4f, position.Y, 5);
    }

    /// <summary>
    /// The offset (1, 0) points outwards at 90 degrees. Rule 1 follows the motion: clockwise from
    /// there heads down, 180, and counter-clockwise heads up, 0; without angular speed there is no
    /// motion to follow and it falls back to outwards. Rule 2 gives 0 whatever the offset.
    /// </summary>
    [Theory]
    [InlineData(1, 1f, 180f)]
    [InlineData(1, -1f, 0f)]
    [InlineData(1, 0f, 90f)]
    [InlineData(0, 1f, 90f)]
    [InlineData(2, 1f, 0f)]
    // Any other value faces outwards like 0.
    [InlineData(7, 1f, 90f)]
    public void The_facing_rule_turns_the_sprite_outwards_along_the_motion_or_not_at_all(byte rule, float angularSpeed, float expected)
    {
        var orbit = new PathOrbit { TangentialAngle = rule, AngularSpeed = angularSpeed };

        Assert.Equal(expected, PathOrbitSystem.Facing(orbit, new Vector2(1f, 0f)), 4);
    }

    [Fact]
    public void A_bullet_on_its_centre_with_every_limit_at_zero_stays_there()
    {
        // Centre and position coincide, so the offset has no direction and normalising it would
        // give NaN. The rotation is only required to be a number; its value is left open.
        var orbit = new PathOrbit { Radius = 0f, AngularSpeed = 3f };
        var position = new Vector2(2f, 2f);
        float rotation = 12f;

        PathOrbitSystem.Orbit(ref position, ref rotation, orbit, new Vector2(2f, 2f), default, 0f, 0.1f, 0f);

        Assert.Equal(new Vector2(2f, 2f), position);
        Assert.False(float.IsNaN(rotation));
    }

    [Fact]
    public void A_return_bullet_aims_at_its_spawn_point_at_full_speed()
    {
        var movements = new Movement[1];

        // The arguments are parallel arrays matched by index, and movements receives the result.
        // From (3, 4) to the origin is 5 units, so the direction (-0.6, -0.8) times the top speed
        // 5 gives (-3, -4).
        PathOrbitSystem.AimAtSource([new LocalTranslation { Value = new Vector2(3f, 4f) }], [new Movable { maxSpeed = 5f }],
            [new SourcePosition { Value = Vector2.Zero }], movements);

        Assert.Equal(-3f, movements[0].velocity.X, 4);
        Assert.Equal(-4f, movements[0].velocity.Y, 4);
        Assert.Equal(MathUtils.GetAngleDegree(new Vector2(-3f, -4f)), movements[0].rotation);
    }
}

/// <summary>
/// Runs the same rules through whole frames; xUnit never runs classes that share a collection name
/// in parallel with each other.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class OrbitInFrameTests
{
    /// <summary>
    /// Movement and Movable keep their zero defaults, so there is no launch speed and the
    /// displacement comes from the orbit alone. The caller must place the bullet one unit from its
    /// centre to match Radius.
    /// </summary>
    private static Entity Orbiter(EntityManager em, Entity source, Vector2 spawn, Vector2 position)
    {
        var bullet = em.CreateEntity(typeof(PathOrbit), typeof(SourceEntity), typeof(SourcePosition), typeof(Movable),
            typeof(Movement), typeof(LocalTranslation), typeof(LocalRotation), typeof(WorldTransform));
        em.SetComponent(bullet, new PathOrbit { Radius = 1f, AngularSpeed = MathF.PI * 2f });
        em.SetComponent(bullet, new SourceEntity(source));
        em.SetComponent(bullet, new SourcePosition { Value = spawn });
        em.SetComponent(bullet, new LocalTranslation { Value = position });
        return bullet;
    }

    /// <summary>
    /// Both bullets start one unit to the right of their centre and make a quarter turn. The
    /// attached one works in local space around (0, 0) and ends at (0, -1); the free one circles
    /// its spawn point (10, 10) and ends at (10, 9).
    /// </summary>
    [Fact]
    public void A_bullet_following_its_source_circles_its_local_origin_and_others_their_spawn_point()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var source = em.CreateEntity(typeof(LocalTranslation), typeof(WorldTransform));
        em.SetComponent(source, new LocalTranslation { Value = new Vector2(10f, 10f) });
        var attached = Orbiter(em, source, new Vector2(10f, 10f), new Vector2(1f, 0f));
        // Apart from the start position, this component is the only difference between the two
        // bullets, so it alone decides which centre is used.
        em.AddComponent<SyncSourceTranslation>(attached);
        var free = Orbiter(em, source, new Vector2(10f, 10f), new Vector2(11f, 10f));

        test.Driver.Step(0.25f);

        var a = em.GetComponent<LocalTranslation>(attached).Value;
        var f = em.GetComponent<LocalTranslation>(free).Value;
        Assert.Equal(0f, a.X, 4);
        Assert.Equal(-1f, a.Y, 4);
        Assert.Equal(10f, f.X, 4);
        Assert.Equal(9f, f.Y, 4);
    }

    /// <summary>
    /// SourcePosition keeps its default, so the spawn point is the origin, and from (3, 4) at speed
    /// 5 the X velocity is -3.
    /// </summary>
    [Fact]
    public void The_aim_at_the_spawn_point_holds_until_the_next_tick_removes_its_tag()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var bullet = em.CreateEntity(typeof(LocalTranslation), typeof(Movable), typeof(SourcePosition),
            typeof(MoveTowardSourcePosition), typeof(Movement));
        em.SetComponent(bullet, new LocalTranslation { Value = new Vector2(3f, 4f) });
        em.SetComponent(bullet, new Movable { maxSpeed = 5f });

        var first = test.Driver.Step(TickDriving.FrameSeconds);
        Assert.True(first.TickRan);
        Assert.True(em.HasComponent<MoveTowardSourcePosition>(bullet));
        Assert.Equal(-3f, em.GetComponent<Movement>(bullet).velocity.X, 4);

        // Wipes the aimed velocity, so that a zero after the next tick proves the aim was not
        // applied again.
        em.SetComponent(bullet, new Movement());
        test.Tick();

        Assert.False(em.HasComponent<MoveTowardSourcePosition>(bullet));
        Assert.Equal(Vector2.Zero, em.GetComponent<Movement>(bullet).velocity);
    }
}
