using System.Numerics;
using Combat.Core;
using Combat.Items.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Entities;

namespace Combat.Items;

// Eases a knife-scattered item a fixed fraction of the remaining way to its landing point in every frame (not
// scaled by time). The marker goes at the end of the frame's simulation group, so the item still eases once more.
[InGroup(typeof(CombatMovementSystemGroup)), After(typeof(RandomDirMoveSystem)), Before(typeof(MovementSystem))]
public sealed class DropItemMovementSystem : SystemBase
{
    private const float ArrivedSq = 0.01f;

    private EntityQuery _rotating = null!;
    private EntityQuery _plain = null!;

    protected override void OnCreate()
    {
        _rotating = Query().Read<DroppingItem>().ReadWrite<LocalTranslation>().ReadWrite<LocalRotation>().Build();
        _plain = Query().Read<DroppingItem>().ReadWrite<LocalTranslation>().None<LocalRotation>().Build();
    }

    protected override void OnUpdate()
    {
        CommandBuffer? commands = null;
        foreach (var chunk in _rotating.Chunks)
        {
            var drops = chunk.Read<DroppingItem>();
            var positions = chunk.ReadWrite<LocalTranslation>();
            var rotations = chunk.ReadWrite<LocalRotation>();
            for (int i = 0; i < drops.Length; i++)
            {
                rotations[i].Value += (drops[i].TargetRotation - rotations[i].Value) * drops[i].LerpSpeed;
                if (Ease(ref positions[i].Value, drops[i]))
                    Arrived(ref commands, chunk.Entities[i]);
            }
        }
        foreach (var chunk in _plain.Chunks)
        {
            var drops = chunk.Read<DroppingItem>();
            var positions = chunk.ReadWrite<LocalTranslation>();
            for (int i = 0; i < drops.Length; i++)
            {
                if (Ease(ref positions[i].Value, drops[i]))
                    Arrived(ref commands, chunk.Entities[i]);
            }
        }
    }

    /// <summary>Moves <paramref name="position"/> toward the landing point; true once it is within 0.1 of it.</summary>
    public static bool Ease(ref Vector2 position, in DroppingItem drop)
    {
        position += (drop.TargetPos - position) * drop.LerpSpeed;
        return (drop.TargetPos - position).LengthSquared() < ArrivedSq;
    }

    private void Arrived(ref CommandBuffer? commands, Entity entity)
    {
        commands ??= EcbSystems.GetCombatEnd(World).CreateCommandBuffer();
        commands.RemoveComponent<DroppingItem>(entity);
    }
}
