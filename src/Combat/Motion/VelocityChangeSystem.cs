using System.Numerics;
using Combat.Core;
using Combat.Damage;
using Combat.Motion.Components;
using Entities;

namespace Combat.Motion;

// Adds a decaying impulse, or a constant acceleration, to the velocity before it is integrated. With a residence
// time, a change that would reverse or start the motion on an axis holds the entity still until that time is spent.
// Spent impulses are removed at the end of this simulation pass.
[InGroup(typeof(CombatMovementSystemGroup)), After(typeof(SimpleRvoSystem)), After(typeof(KnockBackSystem))]
[Before(typeof(MovementSystem))]
public sealed class VelocityChangeSystem : SystemBase
{
    // Squared per-pass change below which the impulse counts as spent.
    public const float SpentChangeSq = 1e-6f;

    private EntityQuery _changing = null!;

    protected override void OnCreate() =>
        _changing = Query().ReadWrite<Movement>().ReadWrite<VelocityChange>().Build();

    protected override void OnUpdate()
    {
        float dt = Time.DeltaSeconds;
        CommandBuffer? commands = null;
        foreach (var chunk in _changing.Chunks)
        {
            var movements = chunk.ReadWrite<Movement>();
            var changes = chunk.ReadWrite<VelocityChange>();
            var entities = chunk.Entities;
            for (int i = 0; i < movements.Length; i++)
            {
                if (Step(ref movements[i].velocity, ref changes[i], dt))
                    (commands ??= CommandBufferOf<EndSimulationCommandBufferSystem>()).RemoveComponent<VelocityChange>(entities[i]);
            }
        }
    }

    /// <summary>One pass of an impulse on a velocity; true when the impulse is spent and should be removed.</summary>
    public static bool Step(ref Vector2 velocity, ref VelocityChange change, float dt)
    {
        // A decay never takes more than what is left of the impulse: a damping × dt of 1 or more spends it in this
        // pass instead of flipping its sign, which from 2 on would make it grow without bound.
        change.velocity -= change.damping * dt < 1f ? change.velocity * change.damping * dt : change.velocity;
        var add = change.damping == 0f ? change.velocity * dt : change.velocity;
        if (add.LengthSquared() < SpentChangeSq)
            return true;
        var old = velocity;
        var next = old + add;
        if (change.ResidenceTime > 0f && (Turns(old.X, next.X) || Turns(old.Y, next.Y)))
        {
            change.ResidenceTime -= dt;
            velocity = Vector2.Zero;
            return false;
        }
        velocity = next;
        return false;
    }

    // Reverses the motion on the axis, or starts it from rest.
    private static bool Turns(float old, float next) => (old <= 0f && next > 0f) || (old >= 0f && next < 0f);
}
