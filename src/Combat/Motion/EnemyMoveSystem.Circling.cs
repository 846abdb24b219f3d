using System.Numerics;
using Combat.Motion.Components;
using Entities;

namespace Combat.Motion;

public sealed partial class EnemyMoveSystem
{
    // Circling units are placed on their circle around the player's current position, facing the player as seen
    // from where they stood before this step. Radius and starting angle are measured in the first update.
    private void CirclePlayer(Entity player, float dt)
    {
        var translations = GetComponentLookup<LocalTranslation>();
        if (!translations.TryGetComponent(player, out var center))
            return;
        var movements = GetComponentLookup<Movement>();
        foreach (var chunk in _circling.Chunks)
        {
            var entities = chunk.Entities;
            var circles = chunk.ReadWrite<RotateToPlayer>();
            var rotations = chunk.ReadWrite<LocalRotation>();
            for (int i = 0; i < entities.Length; i++)
            {
                if (!translations.TryGetComponent(entities[i], out var own))
                    continue;
                float heading = Circle(ref circles[i], center.Value, ref own.Value, dt);
                translations.Set(entities[i], own);
                rotations[i].Value = heading;
                if (movements.HasComponent(entities[i]))
                    movements.Set(entities[i], new Movement { rotation = heading, velocity = Vector2.Zero });
            }
        }
    }

    /// <summary>Moves a circling unit around <paramref name="player"/> and returns its heading towards the player.</summary>
    public static float Circle(ref RotateToPlayer circle, Vector2 player, ref Vector2 position, float dt)
    {
        var toPlayer = player - position;
        if (circle.RotateRadius <= 0f)
        {
            circle.RotateRadius = toPlayer.Length();
            circle.Angled = MathUtils.GetAngleDegree(position - player);
        }
        circle.Angled += circle.AngularVelocity * dt % 360f;
        float a = circle.Angled * MathUtils.PI / 180f;
        position = player + circle.RotateRadius * new Vector2(MathF.Sin(a), MathF.Cos(a));
        return MathUtils.GetAngleDegree(toPlayer);
    }
}
