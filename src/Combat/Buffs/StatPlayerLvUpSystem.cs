using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Entities;
using Framework.Logging;
using static Combat.Buffs.EnumDefine;

namespace Combat.Buffs;

// At most one level per tick: experience above the next threshold waits for the following ticks.
[InGroup(typeof(CombatInProgressSystemGroup)), After(typeof(FinalStatSystem))]
public sealed class StatPlayerLvUpSystem : SystemBase
{
    private EntityQuery _heroes = null!;
    private bool _reportedMissingTable;

    protected override void OnCreate() =>
        _heroes = Query().Read<PlayerTag>().ReadWrite<StatPlayer>().Build();

    protected override void OnUpdate()
    {
        // Read at every update, so a table the outside replaces between ticks counts from the next tick.
        float[]? levelExp = CombatContext.Instance?.GlobalConfig.levelExp;
        if (levelExp == null)
        {
            ReportMissingTable();
            return;
        }
        foreach (var chunk in _heroes.Chunks)
            LevelUp(chunk.ReadWrite<StatPlayer>(), chunk.Has<ActionCounter>() ? chunk.ReadWrite<ActionCounter>() : default, levelExp);
    }

    /// <summary>
    /// Raises each hero by one level when its experience reaches the threshold of its level (entry <c>Lv</c> of
    /// <paramref name="levelExp"/>) and takes the threshold off; a level past the table's end stays.
    /// <paramref name="counters"/> is empty or holds one counter block per hero, which counts the level-up.
    /// </summary>
    public static void LevelUp(Span<StatPlayer> players, Span<ActionCounter> counters, ReadOnlySpan<float> levelExp)
    {
        for (int i = 0; i < players.Length; i++)
        {
            ref var player = ref players[i];
            int level = player.Lv;
            if ((uint)level >= (uint)levelExp.Length)
                continue;
            float threshold = levelExp[level];
            // Written so that a NaN experience or threshold never levels up.
            if (!(player.Exp >= threshold))
                continue;
            player.Exp -= threshold;
            player.Lv = (short)(level + 1);
            if (!counters.IsEmpty)
                counters[i].Count(TriggerType.LvUp, 1);
        }
    }

    private void ReportMissingTable()
    {
        if (_reportedMissingTable)
            return;
        _reportedMissingTable = true;
        Log.Error("CombatGlobalConfig.levelExp is not set; the hero does not level up in this battle.");
    }
}
