/*
 * Computes one frame of motion for steered entities in static methods that keep no state: whatever
 * must last between frames lives in the components passed by reference. Where a path has two
 * overloads, the span one walks a chunk and hands each entity's values to the other, which does
 * the arithmetic. Missiles, arrows, circling and gravitation move the position themselves and cap
 * the step by a distance; following either adds to the velocity or moves the position, and the
 * random step only stores an offset. Spans passed together must match in length and entity order,
 * except the missile's rotations, which may be empty.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Motion.Components;
using Entities;

namespace Combat.Motion;

// The steered-path steps of the movement integration: following a source, the random offset beside it, homing
// missiles, arrows, circling towards the hero and gravitation towards a destination. Each works on one chunk's
// spans (and lookups of the visited entity's own components where the step's query does not carry them), in the
// order the movement integration runs them; every velocity change here is once per frame, not scaled by dt.
public static class PathMovementSteps
{
    // Squared distance below which a follower counts as on its point.
    public const float ArrivedSq = 0.00001f;
    /// <summary>
    /// Ceiling on the velocity change a missile can make in one frame. A NaN sum also ends here,
    /// because the comparison in Missile fails for it.
    /// </summary>
    public const float MaxAccumulatedSpeed = 100f;

    public static void RandomMovement(Span<RandomMoveInCircle> randoms, float dt, float elapsedSeconds)
    {
        for (int i = 0; i < randoms.Length; i++)
        {
            ref var random = ref randoms[i];
            random.Cd -= dt;
            if (random.Cd > 0f)
                continue;
            // Adding the period instead of assigning it carries the overshoot over: Cd 0.01 less
            // dt 0.03 is -0.02, and a CdMax of 1 gives 0.98. There is one draw per frame at the
            // most, however far Cd is behind.
            random.Cd += random.CdMax;
            float u = random.Random.NextFloat();
            // X maps the draw onto the width around zero: u 0.75 with Radius.X 2 gives 3 - 2 = 1.
            // Y is not random but swings with the elapsed time, between plus and minus Radius.Y.
            random.LastPos = new Vector2(u * 2f * random.Radius.X - random.Radius.X, random.Radius.Y * MathF.Sin(elapsedSeconds));
        }
    }

    // The source needs a position and a joystick axis; the follower's own position and velocity are reached by lookup.
    public static void FollowSource(ReadOnlySpan<Entity> entities, ReadOnlySpan<SourceEntity> sources, ReadOnlySpan<Movable> movables,
        Span<FollowSource> follows, ComponentLookup<LocalTranslation> translations, ComponentLookup<Movement> movements,
        ComponentLookup<PlayerInput> inputs, float dt)
    {
        for (int i = 0; i < follows.Length; i++)
        {
            var source = sources[i].Value;
            var self = entities[i];
            if (!translations.TryGetComponent(source, out var sourcePosition) || !inputs.TryGetComponent(source, out var input))
                continue;
            if (!translations.HasComponent(self) || !movements.HasComponent(self))
                continue;
            FollowSource(ref follows[i], ref movements.GetRefRW(self), ref translations.GetRefRW(self).Value, movables[i].maxSpeed,
                sourcePosition.Value, input.axis, dt);
        }
    }

    // The hero's axis: a follower stays put near its point while the hero walks, unless it has just come from afar.
    public static void FollowSource(ref FollowSource follow, ref Movement movement, ref Vector2 position, float maxSpeed,
        Vector2 sourcePosition, Vector2 sourceAxis, float dt)
    {
        var d = sourcePosition + follow.Offset - position;
        float distance = SteerMath.Length(d);
        // Written as a negation so that a NaN distance takes this branch too and never reaches the
        // division by distance below.
        if (!(distance < 1f))
        {
            var towards = MathUtils.TranslationPoint(Vector2.Zero, MathUtils.GetAngle(d), maxSpeed);
            // Each far frame adds maxSpeed towards the point on top of the velocity already there,
            // whatever dt is. The position is left to the later integration.
            movement = new Movement { rotation = 0f, velocity = movement.velocity + towards };
            // The flag means "came from afar and has not arrived yet". It lets the follower finish
            // its approach while the source walks, and is cleared only on arrival.
            follow.isCloseTo = true;
            return;
        }
        if (sourceAxis != Vector2.Zero && !follow.isCloseTo)
            return;
        if (distance * distance < ArrivedSq)
        {
            follow.isCloseTo = false;
            return;
        }
        // Near the point the follower is moved directly, so the velocity is zeroed to keep the
        // integration from adding the approach speed on top. The step ends on the point at the
        // latest: maxSpeed 5 and dt 0.02 allow 0.1, but at distance 0.04 it moves 0.04.
        movement = new Movement { rotation = 0f, velocity = Vector2.Zero };
        position += MathUtils.ClampMagnitude(d / distance * maxSpeed * dt, distance);
    }

    public static void Missile(ReadOnlySpan<Movable> movables, ReadOnlySpan<MoveToPos> destinations, Span<Movement> movements,
        Span<LocalTranslation> positions, Span<MissileMovement> missiles, Span<LocalRotation> rotations, float dt)
    {
        for (int i = 0; i < missiles.Length; i++)
        {
            Missile(ref missiles[i], ref movements[i], ref positions[i].Value, destinations[i].Value, movables[i].maxSpeed, dt);
            // Copies the heading the call above has just written, so the order matters.
            if (!rotations.IsEmpty)
                rotations[i].Value = movements[i].rotation;
        }
    }

    public static void Missile(ref MissileMovement missile, ref Movement movement, ref Vector2 position, Vector2 destination,
        float maxSpeed, float dt)
    {
        // The steering strength grows with flight time and is kept in the component, so a missile
        // turns more sharply the longer it flies.
        float accumulated = missile.AccumulatedSpeed + missile.Accel * dt;
        missile.AccumulatedSpeed = accumulated < MaxAccumulatedSpeed ? accumulated : MaxAccumulatedSpeed;
        var d = destination - position;
        // The velocity change still missing to fly at maxSpeed straight to the destination.
        // Capping the steer at its length prevents overshoot: from rest with maxSpeed 10, a
        // strength of 2 gives speed 2, while 10 or more reaches the wanted velocity at once.
        var desired = SteerMath.Unit(d) * maxSpeed - movement.velocity;
        var steer = MathUtils.ClampMagnitude(SteerMath.Unit(desired) * missile.AccumulatedSpeed, SteerMath.Length(desired));
        movement.velocity += steer;
        movement.rotation = MathUtils.GetAngleDegree(movement.velocity);
        // Moves along the new velocity, not along the line to the destination, by no more than the
        // distance measured before the move.
        position += MathUtils.ClampMagnitude(movement.velocity * dt, SteerMath.Length(d));
    }

    public static void Arrow(ReadOnlySpan<Movable> movables, ReadOnlySpan<MoveToPos> destinations, Span<Movement> movements,
        Span<LocalTranslation> positions, Span<LocalRotation> rotations, Span<PathArrowMovement> arrows, float dt)
    {
        for (int i = 0; i < arrows.Length; i++)
        {
            Arrow(ref arrows[i], ref movements[i], ref positions[i].Value, destinations[i].Value, movables[i].maxSpeed, dt);
            rotations[i].Value = movements[i].rotation;
        }
    }

    // The heading only ever grows: an arrow turns clockwise, by at most the short angle to its destination, even
    // when that destination lies counter-clockwise. The heading is not wrapped.
    public static void Arrow(ref PathArrowMovement arrow, ref Movement movement, ref Vector2 position, Vector2 destination,
        float maxSpeed, float dt)
    {
        float bearing = MathUtils.GetAngleDegree(SteerMath.Unit(destination - position));
        // How far the destination has moved since the last call; it selects the turn rate below.
        float moved = SteerMath.Length(arrow.lastTargetPos - destination);
        float rate;
        if (moved > 0f)
        {
            // A moving destination gives a small rate and stores its reciprocal, which later
            // frames with a still destination use as their rate. Moving by 3 gives 0.001 now and
            // 1000 afterwards.
            rate = moved / 3f * 0.001f;
            arrow.lastRadius = 1f / rate;
        }
        else
        {
            rate = arrow.lastRadius;
        }
        if (rate > 0f)
        {
            // Folds the difference into -180 to 180: bearing 10 against heading 350 gives -340,
            // then 20; bearing 350 against 10 gives 340, then -20. Only its size is used below.
            float delta = MathUtils.Repeat(bearing - MathUtils.GetAngleDegree(SteerMath.Unit(movement.velocity)), 360f);
            if (delta > 180f)
                delta -= 360f;
            float step = rate * dt;
            float limit = MathF.Abs(delta);
            // An infinite rate times a dt of 0 is NaN, which counts as no limit on the rate, so
            // the whole short angle is turned.
            movement.rotation += float.IsNaN(step) ? limit : MathF.Min(step, limit);
        }
        else
        {
            // With no positive rate the arrow points at its destination at once.
            movement.rotation = bearing;
        }
        movement.velocity = SteerMath.AlongHeading(movement.rotation, maxSpeed);
        arrow.lastTargetPos = destination;
        position += MathUtils.ClampMagnitude(movement.velocity * dt, SteerMath.Length(destination - position));
    }

    /// <summary>The hero's position for the circling step, or false when the hero has none (the step then changes nothing).</summary>
    public static bool TryHeroPosition(ComponentLookup<LocalTranslation> translations, Entity hero, out Vector2 position)
    {
        bool found = translations.TryGetComponent(hero, out var translation);
        // On false this is only what the failed lookup left in its out value, so callers must test
        // the result first.
        position = translation.Value;
        return found;
    }

    public static void DrawCircle(ReadOnlySpan<Entity> entities, Span<PathDrawCircleMovement> circles, Span<Movement> movements,
        Span<LocalRotation> rotations, ComponentLookup<LocalTranslation> translations, Vector2 hero, float dt)
    {
        for (int i = 0; i < circles.Length; i++)
        {
            if (!translations.HasComponent(entities[i]))
                continue;
            ref var position = ref translations.GetRefRW(entities[i]).Value;
            DrawCircle(ref circles[i], ref movements[i], ref position, ref rotations[i].Value, hero, dt);
        }
    }

    public static void DrawCircle(ref PathDrawCircleMovement circle, ref Movement movement, ref Vector2 position,
        ref float localRotation, Vector2 hero, float dt)
    {
        var p = position;
        // Tested before dt is taken off, so the frame in which the duration runs out still turns:
        // 0.01 left with dt 0.02 turns once more, and the next frame flies straight.
        if (circle.Duration <= 0f)
        {
            float heading = MathUtils.GetAngleDegree(movement.velocity);
            movement.rotation = heading;
            localRotation = heading;
            position = p + MathUtils.ClampMagnitude(movement.velocity * dt, SteerMath.Length(p - circle.LastPos));
            circle.LastPos = position;
            return;
        }
        circle.Duration -= dt;
        float speed = SteerMath.Length(movement.velocity);
        // A still entity has no heading to turn; it keeps standing.
        if (speed > 0f)
        {
            // The turn is scaled by dt and divided by the speed, so a faster entity turns less:
            // AngularSpeed 6, dt 0.02 and speed 3 give 0.04. The speed test above also keeps the
            // division from meeting zero.
            float sign = SteerMath.TurnSign(MathUtils.GetAngle(hero - p), MathUtils.GetAngle(movement.velocity));
            movement.velocity = SteerMath.Turn(movement.velocity, sign * circle.AngularSpeed * dt / speed);
        }
        circle.LastPos = p;
        // The step is no longer than the distance to the hero.
        position = p + MathUtils.ClampMagnitude(movement.velocity * dt, SteerMath.Length(hero - p));
        localRotation = movement.rotation;
    }

    public static void Gravitation(ReadOnlySpan<Entity> entities, Span<PathGravitationMovement> pulls, Span<Movement> movements,
        Span<LocalRotation> rotations, ComponentLookup<MoveToPos> destinations, ComponentLookup<LocalTranslation> translations, float dt)
    {
        for (int i = 0; i < pulls.Length; i++)
        {
            if (!destinations.TryGetComponent(entities[i], out var destination) || !translations.HasComponent(entities[i]))
                continue;
            ref var position = ref translations.GetRefRW(entities[i]).Value;
            Gravitation(ref pulls[i], ref movements[i], ref position, ref rotations[i].Value, destination.Value, dt);
        }
    }

    public static void Gravitation(ref PathGravitationMovement pull, ref Movement movement, ref Vector2 position,
        ref float localRotation, Vector2 destination, float dt)
    {
        var p0 = position;
        if (pull.Duration <= 0f)
        {
            float straight = MathUtils.GetAngleDegree(movement.velocity);
            movement.rotation = straight;
            localRotation = straight;
            // LastPos is where the previous frame started, so the cap is the previous
            // displacement: speed 5 with dt 0.02 wants 0.1, but after a move of 0.08 it goes 0.08.
            // A long frame therefore causes no jump.
            position = p0 + MathUtils.ClampMagnitude(movement.velocity * dt, SteerMath.Length(p0 - pull.LastPos));
            pull.LastPos = p0;
            return;
        }
        pull.Duration -= dt;
        var d = destination - p0;
        float distance = SteerMath.Length(d);
        float a1 = MathUtils.GetAngle(d);
        // The pull aims at a point on the line to the destination, RadiusPercent of the way along
        // it.
        var centre = MathUtils.TranslationPoint(p0, a1, distance * pull.RadiusPercent);
        float a2 = MathUtils.GetAngle(movement.velocity);
        float speed = SteerMath.Length(movement.velocity);
        // A still entity has no heading to turn; the pull below starts it.
        if (speed > 0f && MathF.Abs(pull.AngularSpeedLimit) > 0f && pull.AngularSpeedLimit < MathF.Abs(a1 - a2))
        {
            // A limit of 0 switches turning off. A negative limit passes the test above and
            // reverses the direction of the turn.
            float sign = SteerMath.TurnSign(a1, a2);
            movement.velocity = SteerMath.Turn(movement.velocity, sign * pull.AngularSpeedLimit * dt / speed);
        }
        // Grows with the distance and applies per frame, not per second: distance 10,
        // RadiusPercent 0.5 and ForcePercent 0.1 add 0.5 to the velocity whatever dt is.
        movement.velocity += (centre - p0) * pull.ForcePercent;
        pull.LastPos = p0;
        position = p0 + MathUtils.ClampMagnitude(movement.velocity * dt, distance);
        // Taken after both the turn and the pull, so the drawn heading matches the velocity just
        // used for the move.
        float heading = MathUtils.GetAngleDegree(movement.velocity);
        movement.rotation = heading;
        localRotation = heading;
    }
}
