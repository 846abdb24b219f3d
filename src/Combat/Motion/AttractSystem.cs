using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Items.Components;
using Combat.Motion.Components;
using Entities;

namespace Combat.Motion;

// Pulls entities back towards the point where their attraction buff started, on top of whatever velocity the
// movers set earlier in the pass. A dying entity is left alone: the death chain decides when it goes, so a dying
// monster still gives its drops and kill counts, and a dying player still waits for its revive.
[InGroup(typeof(CombatMovementSystemGroup)), After(typeof(VelocityChangeSystem))]
[Before(typeof(MoveAreaLimitSystem)), Before(typeof(MovementSystem))]
public sealed class AttractSystem : SystemBase
{
    // World units from the point within which there is no pull.
    public const float DeadZone = 0.1f;

    private EntityQuery _attracted = null!;

    protected override void OnCreate() =>
        _attracted = Query().Read<AttractToSource>().ReadWrite<Movement>().None<NotAttractable>().Build();

    protected override void OnUpdate()
    {
        CommandBuffer? commands = null;
        foreach (var chunk in _attracted.Chunks)
        {
            if (chunk.Has<DyingTag>())
                continue;
            var movements = chunk.ReadWrite<Movement>();
            var entities = chunk.Entities;
            var translations = chunk.Read<LocalTranslation>();
            if (translations.IsEmpty)
            {
                // Nothing without a position can be pulled.
                commands ??= CommandBufferOf<BeginDamageSettleEntityCommandBufferSystem>();
                for (int i = 0; i < entities.Length; i++)
                    commands.DestroyEntity(entities[i]);
                continue;
            }
            var attractions = chunk.Read<AttractToSource>();
            for (int i = 0; i < movements.Length; i++)
                movements[i].velocity += Pull(translations[i].Value, attractions[i]);
        }
    }

    /// <summary>The velocity added this pass: Speed at the point, falling linearly to 0 at Radius, none inside the dead zone or beyond Radius.</summary>
    public static Vector2 Pull(Vector2 position, in AttractToSource attraction)
    {
        var toSource = attraction.SourcePos - position;
        float distanceSq = toSource.LengthSquared();
        float distance = MathF.Sqrt(distanceSq);
        if (distance <= DeadZone || distance > attraction.Radius)
            return Vector2.Zero;
        return SteeringMath.NormalizeSafe(toSource) * (1f - distance / attraction.Radius) * attraction.Speed;
    }
}
