using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Entities;

namespace Combat.Motion;

// Keeps the hero, the monsters and the bosses inside the arena by correcting their velocity just before it is
// integrated, so the next step ends on the violated edge. The hero is held by both areas; bosses by the boss-fight
// area, other monsters by the map; flying units by neither. The areas are read when the system runs, so a change by
// the outside acts from the next frame's movement.
[InGroup(typeof(CombatMovementSystemGroup)), After(typeof(UpdateLocalToWorldSystem)), Before(typeof(MovementSystem))]
public sealed class MoveAreaLimitSystem : SystemBase
{
    // A mover that crosses an edge of a wrapping area by at most this much in one step re-enters at the opposite edge.
    public const float WrapReach = 0.2f;

    // The circle's walk back toward the centre moves each axis by this much per step.
    public const float CircleWalkStep = 0.01f;

    private EntityQuery _bossFightUnits = null!;
    private EntityQuery _mapUnits = null!;

    protected override void OnCreate()
    {
        _bossFightUnits = Query().ReadWrite<Movement>().ReadWrite<LocalTranslation>()
            .Any<PlayerTag>().Any<BossTag>().Any<ClanPUBGAiTag>().None<FlyTag>().Build();
        _mapUnits = Query().ReadWrite<Movement>().ReadWrite<LocalTranslation>()
            .Any<PlayerTag>().Any<EnemyTag>().Any<ClanPUBGAiTag>().None<FlyTag>().Build();
    }

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        if (context == null)
            return;
        float dt = Time.DeltaSeconds;
        if (context.BossFightArea.Type != 0)
            Limit(_bossFightUnits, context.BossFightArea, dt);
        if (context.MapArea.Type != 0)
            Limit(_mapUnits, context.MapArea, dt);
    }

    private static void Limit(EntityQuery units, MapAreaLimit area, float dt)
    {
        foreach (var chunk in units.Chunks)
        {
            var movements = chunk.ReadWrite<Movement>();
            var translations = chunk.ReadWrite<LocalTranslation>();
            for (int i = 0; i < movements.Length; i++)
                CheckLimitArea(ref movements[i].velocity, dt, ref translations[i].Value, ref area);
        }
    }

    /// <summary>
    /// Corrects <paramref name="moveValue"/> (and, for an area whose edges meet, possibly <paramref name="pos"/>) so
    /// that the integration pos + moveValue × dt ends inside the area. Needs dt above 0.
    /// </summary>
    public static void CheckLimitArea(ref Vector2 moveValue, float dt, ref Vector2 pos, ref MapAreaLimit area)
    {
        var step = moveValue * dt;
        var target = pos + step;
        switch (area.Type)
        {
            case 1:
                if (!WalkIntoCircle(ref target, new Vector2(area.Arg(0), area.Arg(1)), area.Arg(2)))
                    return;
                step = target - pos;
                break;
            case 2:
                step.Y = Clamp(target.Y, pos.Y, step.Y, area.Arg(0), area.Arg(1));
                break;
            case 3:
                step.X = Clamp(target.X, pos.X, step.X, area.Arg(0), area.Arg(1));
                step.Y = Clamp(target.Y, pos.Y, step.Y, area.Arg(2), area.Arg(3));
                break;
            case 4:
                step.X = Clamp(target.X, pos.X, step.X, area.Arg(0), area.Arg(1));
                break;
            case 5:
                Wrap(target.X, ref pos.X, ref step.X, area.Arg(0), area.Arg(1));
                Wrap(target.Y, ref pos.Y, ref step.Y, area.Arg(2), area.Arg(3));
                break;
        }
        moveValue = step / dt;
    }

    // The step on one axis, ending on the edge the target passes.
    private static float Clamp(float target, float pos, float step, float min, float max)
    {
        if (target < min)
            return min - pos;
        if (target > max)
            return max - pos;
        return step;
    }

    private static void Wrap(float target, ref float pos, ref float step, float min, float max)
    {
        if (target < min)
        {
            if (MathF.Abs(target - min) <= WrapReach)
                pos = max;
            else
                step = min - pos;
        }
        else if (target > max)
        {
            if (MathF.Abs(target - max) <= WrapReach)
                pos = min;
            else
                step = max - pos;
        }
    }

    /// <summary>
    /// Walks a point outside the circle toward the centre, both axes a fixed step at a time, until it is inside;
    /// false when it was inside already. Once both axes are within one step of the centre they only swing around it,
    /// reaching no closer than about 0.0142, so the walk stops there: a circle smaller than that (or with a negative
    /// or unreadable radius) leaves the point next to its centre instead of walking forever.
    /// </summary>
    public static bool WalkIntoCircle(ref Vector2 target, Vector2 center, float radius)
    {
        if (Vector2.Distance(target, center) <= radius)
            return false;
        long limit = WalkLimit(target, center);
        for (long n = 0; n < limit && !(Vector2.Distance(target, center) <= radius); n++)
        {
            var next = new Vector2(
                target.X + (target.X > center.X ? -CircleWalkStep : CircleWalkStep),
                target.Y + (target.Y > center.Y ? -CircleWalkStep : CircleWalkStep));
            // Far from the origin a float no longer moves by one step.
            if (next == target)
                break;
            target = next;
        }
        return true;
    }

    // Enough steps to bring both axes within one step of the centre, and two more for the swing around it.
    private static long WalkLimit(Vector2 target, Vector2 center)
    {
        double reach = Math.Max(Math.Abs((double)target.X - center.X), Math.Abs((double)target.Y - center.Y));
        double steps = Math.Ceiling(reach / CircleWalkStep) + 2;
        return double.IsNaN(steps) ? 0 : (long)Math.Min(steps, int.MaxValue);
    }
}
