using System.Globalization;
using Combat.Config;
using Combat.Config.Rows;
using Combat.Core;
using Framework.Logging;

namespace Combat.Enemies;

public sealed partial class EnemySpawnSystem
{
    private const int TriggerBuffKillCount = 1;
    private const int TriggerBuffKillCountValues = 4;

    /// <summary>
    /// Checks a wave row when the battle first learns of it (preloading, the wave set-up): a monster without a
    /// template, a trigger buff too short for its kind, an odd drop list and a spawn area too short for its kind are
    /// logged once per row, and the row's monsters go on without what is wrong; the cycles of what its monsters
    /// summon are cut.
    /// </summary>
    public static void CheckWaveRow(CombatContext context, IMonsterConfigDef row)
    {
        if (row.Monster > 0 && !context.MonsterPrefabStore.ContainsKey(row.Monster))
            ReportMissingTemplate(context, row);
        if (IsFaultyTriggerBuff(row.TriggerBuff))
            ReportTriggerBuff(context, row);
        if (row.Drop.Length % 2 != 0)
            ReportOddDrop(context, row);
        SpawnPositionUtils.CheckArea(row.AreaId, row.Id);
        CombatUtils.FindSpawnCycles(SpawnNode.Wave, row.Id);
    }

    /// <summary>
    /// One value names no buff, and a kill-count trigger needs the kind, the buff, the monster and the count: such a
    /// trigger could never fire, so the monsters go without it.
    /// </summary>
    public static bool IsFaultyTriggerBuff(int[] values) =>
        values.Length == 1 || (values.Length >= 2 && values.Length < TriggerBuffKillCountValues && values[0] == TriggerBuffKillCount);

    private static void ReportMissingTemplate(CombatContext context, IMonsterConfigDef row)
    {
        if (context.FirstReport(ConfigReport.MissingMonsterTemplate, row.Id))
            Log.Error(string.Format(CultureInfo.InvariantCulture, MissingTemplateMessage, row.Monster));
    }

    private static void ReportTriggerBuff(CombatContext context, IMonsterConfigDef row)
    {
        if (context.FirstReport(ConfigReport.TriggerBuff, row.Id))
            Log.Error(string.Format(CultureInfo.InvariantCulture, TriggerBuffMessage, row.Id));
    }

    private static void ReportOddDrop(CombatContext context, IMonsterConfigDef row)
    {
        if (context.FirstReport(ConfigReport.OddDrop, row.Id))
            Log.Error(string.Format(CultureInfo.InvariantCulture, OddDropMessage, row.Id));
    }
}
