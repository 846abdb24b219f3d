using System.Numerics;
using System.Runtime.CompilerServices;
using Combat.Common.Components;
using Combat.Motion.Components;
using Entities;

namespace Combat.Motion;

public sealed partial class MovementSystem
{
    /// <summary>
    /// Turns each heading to its velocity. <paramref name="faced"/> holds, by entity index, a velocity and its heading:
    /// a velocity equal bit for bit to the one held takes the held heading, so only changed velocities pay for the
    /// arctangent. Returns one more than the highest entity index the memo was too short for, or 0.
    /// </summary>
    public static int FaceForward(ReadOnlySpan<Entity> entities, Span<Movement> movements, Span<FacedVelocity> faced)
    {
        int beyond = 0;
        for (int i = 0; i < movements.Length; i++)
        {
            ref var movement = ref movements[i];
            int index = entities[i].Index;
            if ((uint)index >= (uint)faced.Length)
            {
                movement.rotation = MathUtils.GetAngleDegree(movement.velocity);
                beyond = Math.Max(beyond, index + 1);
                continue;
            }
            ref var memo = ref faced[index];
            if (Unsafe.BitCast<Vector2, ulong>(memo.Velocity) != Unsafe.BitCast<Vector2, ulong>(movement.velocity))
                memo = new FacedVelocity(movement.velocity);
            movement.rotation = memo.Heading;
        }
        return beyond;
    }

    public static void Reverse(Span<Movement> movements)
    {
        for (int i = 0; i < movements.Length; i++)
            movements[i].velocity = -movements[i].velocity;
    }

    // The entity's rotation becomes relative to its source's, once per frame; a source without a rotation leaves it.
    public static void RelativeToSourceRotation(ReadOnlySpan<Entity> entities, ReadOnlySpan<SourceEntity> sources,
        ComponentLookup<LocalRotation> rotations)
    {
        for (int i = 0; i < entities.Length; i++)
        {
            if (!rotations.TryGetComponent(sources[i].Value, out var source))
                continue;
            rotations.GetRefRW(entities[i]).Value -= source.Value;
        }
    }

    public static void Integrate(ReadOnlySpan<Movement> movements, Span<LocalTranslation> translations, float dt)
    {
        for (int i = 0; i < translations.Length; i++)
            translations[i].Value += movements[i].velocity * dt;
    }

    // Runs before the destination step, so the heading points from where the entity stood at the frame's start.
    public static void FaceDestination(ReadOnlySpan<MoveToPos> destinations, ReadOnlySpan<LocalTranslation> translations,
        Span<LocalRotation> rotations)
    {
        for (int i = 0; i < rotations.Length; i++)
            rotations[i].Value = MathUtils.GetAngleDegree(destinations[i].Value - translations[i].Value);
    }

    // At maxSpeed straight to the destination, never past it.
    public static void WalkToDestination(ReadOnlySpan<MoveToPos> destinations, ReadOnlySpan<Movable> movables,
        Span<LocalTranslation> translations, float dt)
    {
        for (int i = 0; i < translations.Length; i++)
        {
            ref var position = ref translations[i].Value;
            var d = destinations[i].Value - position;
            float sq = d.LengthSquared();
            if (sq < ArrivalDistanceSq)
                continue;
            float distance = MathF.Sqrt(sq);
            position += MathUtils.ClampMagnitude(d / distance * movables[i].maxSpeed * dt, distance);
        }
    }

    public static bool HasArrived(Vector2 destination, Vector2 position) =>
        (destination - position).LengthSquared() < ArrivalDistanceSq;

    // The remainder keeps the sign of the sum, so a spin stays in [0, 360) or (-360, 0] by its direction.
    public static void Spin(ReadOnlySpan<SelfRotate> spins, Span<LocalRotation> rotations, float dt)
    {
        for (int i = 0; i < rotations.Length; i++)
            rotations[i].Value = (rotations[i].Value + spins[i].CirclesPerSecond * 360f * dt) % 360f;
    }

    public static void CopyHeading(ReadOnlySpan<Movement> movements, Span<LocalRotation> rotations)
    {
        for (int i = 0; i < rotations.Length; i++)
            rotations[i].Value = movements[i].rotation;
    }

    // The frame that ends a period writes the period's end value, then the period restarts. A period of 0 (or one
    // that a NaN makes unreadable) sits at its end.
    public static void TimedTurn(Span<LerpSelfRotate> turns, Span<LocalRotation> rotations, float dt)
    {
        for (int i = 0; i < rotations.Length; i++)
        {
            ref var turn = ref turns[i];
            turn.NowTime += dt;
            float u = turn.NowTime / turn.MaxTime;
            if (!(u < 1f))
                u = 1f;
            float t = turn.NeedReverse ? 1f - u : u;
            rotations[i].Value = turn.Start + t * (turn.End - turn.Start);
            if (turn.NowTime >= turn.MaxTime)
            {
                turn.NowTime = 0f;
                if (turn.Type == 1)
                    turn.NeedReverse = !turn.NeedReverse;
            }
        }
    }

    /// <summary>A velocity and the heading it gives.</summary>
    public readonly struct FacedVelocity(Vector2 velocity)
    {
        public readonly Vector2 Velocity = velocity;
        public readonly float Heading = MathUtils.GetAngleDegree(velocity);
    }
}
