using System.Numerics;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Enemies;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Entities;

namespace Combat.Motion;

// Monsters left far behind, off screen, go back to a spawn point of their wave so that the player meets them again.
// A pass runs every CheckEnemyDisCd seconds of ticks that find an eligible monster; the pass tick does not count down.
[InGroup(typeof(CombatInProgressSystemGroup)), After(typeof(SelectMoveToPosSystem))]
public sealed class ElitistMonsterMoveSystem : SystemBase
{
    private EntityQuery _monsters = null!;
    private float _timeLeft;

    protected override void OnCreate() =>
        _monsters = Query().Read<IdData>().Read<EnemyTag>().ReadWrite<LocalTranslation>().None<InScreenRectTag>()
            .None<DontChasePlayer>().None<SummonedBy>().None<WoodenBoxTag>().None<FixedPositionTag>().Build();

    protected override void OnUpdate()
    {
        if (_monsters.IsEmptyIgnoreFilter)
            return;
        var context = CombatContext.Instance;
        if (context == null)
            return;
        if (_timeLeft > 0f)
        {
            _timeLeft -= Time.DeltaSeconds;
            return;
        }
        _timeLeft = context.CheckEnemyDisCd;
        float distance = context.GlobalConfig.ElitistWithPlayerDis;
        foreach (var chunk in _monsters.Runs)
            Replace(chunk.Read<IdData>(), chunk.ReadWrite<LocalTranslation>(), context, distance);
    }

    // A monster without its wave row stays where it is.
    public static void Replace(ReadOnlySpan<IdData> ids, Span<LocalTranslation> positions, CombatContext context, float distance)
    {
        for (int i = 0; i < positions.Length; i++)
        {
            if (Vector2.Distance(positions[i].Value, context.playerPos) < distance)
                continue;
            if (context.resLoader.TryGetConfig<IMonsterConfigDef>(ids[i].Wave, out var wave))
                positions[i].Value = SpawnPositionUtils.GetEnemySpawnPos(wave.AreaId, false);
        }
    }
}
