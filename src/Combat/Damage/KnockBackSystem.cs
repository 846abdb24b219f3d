using System.Numerics;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Entities;

namespace Combat.Damage;

// Applies and ends knock-backs: the push is added once, then the velocity decays by friction until it is nearly
// still. Dying units are included, so a unit knocked back as it dies still slides to rest. Removals play back at
// the end of the next tick's damage settlement; until then every pass ends the knock-back again.
[InGroup(typeof(CombatMovementSystemGroup)), After(typeof(SimpleRvoSystem))]
[Before(typeof(VelocityChangeSystem)), Before(typeof(MovementSystem))]
public sealed class KnockBackSystem : SystemBase
{
    // A friction above this ends the knock-back at once; crowd separation uses it to cut one short.
    public const float EndingFriction = 9999999f;

    // Squared speed below which a decaying knock-back counts as stopped; the single-precision square is compared
    // with this double, so a speed of exactly 0.1 still runs on.
    public const double StopSpeedSq = 0.01;

    private EntityQuery _pushed = null!;

    protected override void OnCreate() =>
        _pushed = Query().ReadWrite<Movement>().ReadWrite<KnockBack>().IncludeDisabled().Build();

    protected override void OnUpdate()
    {
        float dt = Time.DeltaSeconds;
        CommandBuffer? commands = null;
        foreach (var chunk in _pushed.Chunks)
        {
            var movements = chunk.ReadWrite<Movement>();
            var knockBacks = chunk.ReadWrite<KnockBack>();
            var entities = chunk.Entities;
            for (int i = 0; i < movements.Length; i++)
            {
                if (Step(ref movements[i].velocity, ref knockBacks[i], dt))
                    Commands(ref commands).RemoveComponent<KnockBack>(entities[i]);
            }
        }
    }

    /// <summary>One knock-back step on a velocity; true when the knock-back has ended and should be removed.</summary>
    public static bool Step(ref Vector2 velocity, ref KnockBack knockBack, float dt)
    {
        if (!knockBack.velocityChanged)
        {
            velocity += knockBack.velocityChange;
            knockBack.velocityChanged = true;
            return false;
        }
        if (knockBack.friction > EndingFriction)
        {
            velocity = Vector2.Zero;
            return true;
        }
        var v = velocity;
        // The loss never exceeds the speed, so a friction × dt of 1 or more stops the unit in one step.
        v -= MathUtils.ClampMagnitude(v * (knockBack.friction * dt), v.Length());
        if (v.LengthSquared() < StopSpeedSq)
        {
            velocity = Vector2.Zero;
            return true;
        }
        velocity = v;
        return false;
    }

    private CommandBuffer Commands(ref CommandBuffer? commands) =>
        commands ??= CommandBufferOf<EndDamageSettleEntityCommandBufferSystem>();
}
