using Combat.Core;
using Entities;
using Framework.Logging;

namespace Combat.Items;

// The outside fills the drop tables by hand; an entry the draws cannot use is reported once per id and skipped.
public static class DropTables
{
    private static readonly HashSet<int> ReportedGroups = new();
    private static readonly HashSet<int> ReportedWaves = new();

    /// <summary>
    /// Whether a draw over <paramref name="group"/> is sound: one weight per item, none negative, and a total that
    /// leaves room for the draw's extra outcome. An empty group is usable and gives nothing.
    /// </summary>
    public static bool IsUsable(int groupId, in CombatContext.DropGroup group)
    {
        if (group.Weights.Length == group.ItemIds.Length && SumIsSound(group.Weights))
            return true;
        if (ReportedGroups.Add(groupId))
            Log.Warn($"Drop group {groupId} has {group.ItemIds.Length} items and {group.Weights.Length} weights, a negative weight or a total above {int.MaxValue - 1}; the group drops nothing.");
        return false;
    }

    /// <summary>The number of groups of a wave that carry odds; a wave with fewer odds than groups is reported once.</summary>
    public static int PairedCount(int waveId, in CombatContext.WaveDropsData data)
    {
        int paired = Math.Min(data.GroupIds.Length, data.Odds.Length);
        if (paired != data.GroupIds.Length && ReportedWaves.Add(waveId))
            Log.Warn($"Wave {waveId} lists {data.GroupIds.Length} drop groups and {data.Odds.Length} odds; groups without odds drop nothing.");
        return paired;
    }

    private static bool SumIsSound(in FixedList128Bytes<int> weights)
    {
        long sum = 0;
        for (int i = 0; i < weights.Length; i++)
        {
            if (weights[i] < 0)
                return false;
            sum += weights[i];
        }
        return sum < int.MaxValue;
    }
}
