using System.Numerics;
using Combat.Buffs;
using Combat.Core;
using Combat.Motion.Components;
using Entities;

namespace Combat.Motion;

// A leashed bullet that strays its distance from the player is put back onto the player and flies on from there
// with the velocity and heading it had.
[InGroup(typeof(CombatInProgressSystemGroup)), After(typeof(HeroSkillSystem)), Before(typeof(HpRecoverySystem))]
public sealed class DurianMoveSystem : SystemBase
{
    private EntityQuery _leashed = null!;

    protected override void OnCreate() =>
        _leashed = Query().Read<DistanceFormPlayer>().ReadWrite<LocalTranslation>().Build();

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        if (context == null)
            return;
        foreach (var chunk in _leashed.Chunks)
            Recall(chunk.Read<DistanceFormPlayer>(), chunk.ReadWrite<LocalTranslation>(), context.playerPos);
    }

    public static void Recall(ReadOnlySpan<DistanceFormPlayer> leashes, Span<LocalTranslation> positions, Vector2 playerPos)
    {
        for (int i = 0; i < positions.Length; i++)
        {
            if (leashes[i].Distance <= Vector2.Distance(positions[i].Value, playerPos))
                positions[i].Value = playerPos;
        }
    }
}
