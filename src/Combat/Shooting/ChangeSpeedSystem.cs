using Combat.Core;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Shooting;

// Raises a bullet's speed in steps once its delay has run out; each step keeps the direction of flight and sets the
// speed to the new maxSpeed exactly. The delay keeps falling below 0 and never blocks again.
[InGroup(typeof(CombatInProgressSystemGroup)), After(typeof(ChangeScaleSystem)), Before(typeof(PlayerDyingSystem))]
public sealed class ChangeSpeedSystem : SystemBase
{
    private EntityQuery _stepping = null!;

    protected override void OnCreate() =>
        _stepping = Query().ReadWrite<ChangeSpeed>().ReadWrite<Movement>().ReadWrite<Movable>().Build();

    protected override void OnUpdate()
    {
        float dt = Time.DeltaSeconds;
        foreach (var chunk in _stepping.Chunks)
            Step(chunk.ReadWrite<ChangeSpeed>(), chunk.ReadWrite<Movement>(), chunk.ReadWrite<Movable>(), dt);
    }

    public static void Step(Span<ChangeSpeed> steps, Span<Movement> movements, Span<Movable> movables, float dt)
    {
        for (int i = 0; i < steps.Length; i++)
        {
            ref var step = ref steps[i];
            step.delay -= dt;
            if (step.delay > 0f)
                continue;
            step.cd -= dt;
            if (step.cd > 0f || step.curTimes >= step.maxTimes)
                continue;
            step.cd = step.cdMax;
            movables[i].maxSpeed += step.delta;
            // A standing bullet has no direction of flight, so it stays standing instead of taking a NaN velocity.
            movements[i].velocity = SteeringMath.NormalizeSafe(movements[i].velocity) * movables[i].maxSpeed;
            step.curTimes++;
        }
    }
}
