using Combat.Config.Rows;
using Combat.Core;
using Mathematics;

namespace Combat.Enemies;

public sealed partial class EnemySpawnSystem
{
    // Boss times are kept in the rows' id order, so the boss check waits for the first boss row's time; a set-up
    // replaces them instead of adding a second copy of each.
    private void SetUpTimedWaves(CombatContext context)
    {
        _remainingWaves.Clear();
        _bossWaveTimes.Clear();
        var rows = context.MonsterGeneratorDefs.OrderBy(static row => row.Id).ToList();
        float t0 = TickStartCombatTime(context);
        var loader = context.resLoader;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            CheckWaveRow(context, row);
            if (row.Monster <= 0 || !loader.TryGetConfig<IMonsterDef>(row.Monster, out var monster))
                continue;
            if (t0 > row.StartTime + row.Duration)
                continue;
            if (row.StartTime >= 0 && monster.Type == 2)
                _bossWaveTimes.Add(row.StartTime);
            if (row.Cd < 0f)
            {
                var generator = SeededRandom.CreateFromIndex((uint)i);
                int s = generator.NextInt(row.StartTime, row.StartTime + row.Duration + 1);
                AddKey(s * 1000, row.Id);
                continue;
            }
            float step = row.Cd >= 1f ? row.Cd : 1f;
            int n = (int)MathF.Floor(row.Duration / step) + 1;
            for (int k = 0; k < n; k++)
            {
                float t = row.Cd * k + row.StartTime;
                if (t < t0)
                    continue;
                AddKey(ToKey(t), row.Id);
            }
        }
    }

    // The clock advances in the removal group before the set-up runs in the same tick; the set-up reads the time the
    // tick began at, so a battle's first tick still sees the rows due at 0.
    private float TickStartCombatTime(CombatContext context) =>
        MathF.Max(0f, context.CombatTime - Time.DeltaSeconds * context.CombatTimeScale);

    // Whole milliseconds toward zero; beyond the integer range (infinity) the smallest integer.
    private static int ToKey(float seconds)
    {
        float ms = seconds * 1000f;
        return ms is >= int.MinValue and < int.MaxValue ? (int)ms : int.MinValue;
    }

    private void AddKey(int key, int rowId)
    {
        if (!_remainingWaves.TryGetValue(key, out var ids))
            _remainingWaves[key] = ids = new List<int>();
        ids.Add(rowId);
    }
}
