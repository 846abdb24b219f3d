/*
 * Counts down each wanderer's timer, checks the velocity it finds, and lets ChooseHeading rewrite
 * rotation and velocity together when a new course is due. Timers and the IsInit flag live in
 * RandomDirMove, so the system keeps only its query. One shared generator supplies a number per
 * entity, which helps seed that entity's own generator.
 */
using Combat.Core;
using Combat.Motion.Components;
using Entities;
using Mathematics;

namespace Combat.Motion;

// Wanderers walk at full speed on a random whole-degree heading, redrawn after a random time or at once when an
// arena limit or anything else has nearly stopped them on one axis.
[InGroup(typeof(CombatMovementSystemGroup)), After(typeof(MoveAreaLimitSystem)), Before(typeof(MovementSystem))]
public sealed class RandomDirMoveSystem : SystemBase
{
    private EntityQuery _wanderers = null!;

    protected override void OnCreate() =>
        _wanderers = Query().Read<Movable>().ReadWrite<RandomDirMove>().ReadWrite<WorldTransform>().ReadWrite<Movement>().Build();

    protected override void OnUpdate()
    {
        // One generator for the update, advanced from entity to entity in iteration order.
        var random = new SeededRandom((uint)Time.ElapsedSeconds + 1u);
        float dt = Time.DeltaSeconds;
        int index = 0;
        foreach (var chunk in _wanderers.Chunks)
        {
            Wander(chunk.Read<Movable>(), chunk.ReadWrite<RandomDirMove>(), chunk.ReadWrite<Movement>(), ref random, index, dt);
            // Carries the numbering across chunks, so equal positions in different chunks do not
            // share an index.
            index += chunk.Count;
        }
    }

    /// <summary>
    /// Both axes and the total speed must pass: (3, 0.04) counts as stopped.
    /// </summary>
    public static bool IsMoving(System.Numerics.Vector2 v) =>
        MathF.Abs(v.X) >= 0.05f && MathF.Abs(v.Y) >= 0.05f && v.X * v.X + v.Y * v.Y >= 1f;

    public static void Wander(ReadOnlySpan<Movable> movables, Span<RandomDirMove> wanders, Span<Movement> movements,
        ref SeededRandom random, int firstIndex, float dt)
    {
        for (int i = 0; i < wanders.Length; i++)
        {
            ref var wander = ref wanders[i];
            ref var movement = ref movements[i];
            wander.TotalTime += dt;
            wander.CurTime -= dt;
            bool moving = IsMoving(movement.velocity);
            uint k = random.NextUInt(100u);
            // The cast drops the fraction before k is added: TotalTime 2.7, index 3 and k 40 give
            // seed 45.
            var own = SeededRandom.CreateFromIndex((uint)(wander.TotalTime + (firstIndex + i)) + k);
            if (wander.CurTime <= 0f || !moving)
            {
                // Spreads evenly from MinTime: limits 1 and 3 with a draw of 0.25 give 1.5
                // seconds.
                wander.CurTime = wander.MinTime + own.NextFloat() * (wander.MaxTime - wander.MinTime);
                ChooseHeading(ref wander, ref movement, ref own, movables[i].maxSpeed);
            }
            else if (!wander.IsInit)
            {
                // Reached by a wanderer already moving with time left but no heading drawn yet;
                // its timer runs on unchanged.
                ChooseHeading(ref wander, ref movement, ref own, movables[i].maxSpeed);
            }
        }
    }

    private static void ChooseHeading(ref RandomDirMove wander, ref Movement movement, ref SeededRandom random, float maxSpeed)
    {
        wander.IsInit = true;
        // Whole degrees from 0 to 359.
        int heading = random.NextInt(360);
        movement.rotation = heading;
        movement.velocity = SteerMath.AlongHeading(heading, maxSpeed);
    }
}
