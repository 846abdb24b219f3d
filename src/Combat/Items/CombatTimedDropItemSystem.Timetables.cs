/*
 * Builds the timetables that the update loop drains: one keyed by float seconds for the main
 * generator rows, and one per scenario wave keyed by whole seconds. Build clears the old state,
 * then passes each row through Enter, which filters and registers it, and AddSlots, which expands
 * it into slots. Slots hold only row ids, so Drop looks the row up again in _monsterConfigDict.
 */
using Combat.Config.Rows;
using Combat.Core;
using Engine;
using Framework.Logging;
using Mathematics;

namespace Combat.Items;

public sealed partial class CombatTimedDropItemSystem
{
    private readonly List<IMonsterConfigDef> _sorted = new();

    // Rows whose window has ended and slots already past are left out; rows are read from the context now.
    private void Build()
    {
        _needsBuild = false;
        _random = new SeededRandom((uint)EngineRandom.Range(1, 10001));
        // A slot drops only when its time is greater than the last time, so -1 lets a slot at
        // second 0 drop.
        lastTime = -1f;
        lastScenarioTime = -1f;
        _monsterConfigDict.Clear();
        createDict.Clear();
        _scenarioDropDic.Clear();
        var context = CombatContext.Instance;
        if (context == null)
            return;
        float now = context.CombatTime;
        foreach (var row in SortedById(context.MonsterGeneratorDefs))
        {
            if (Enter(row, now))
                AddSlots(row, now, createDict, static slot => slot);
        }
        foreach (var (wave, rows) in context.WaveDictionary)
        {
            var timetable = new SortedList<int, List<int>>();
            foreach (var row in SortedById(rows))
            {
                // The cast truncates, so slots at 10.2 and 10.9 share key 10 and drop together.
                if (Enter(row, now))
                    AddSlots(row, now, timetable, static slot => (int)slot);
            }
            _scenarioDropDic[wave] = timetable;
        }
    }

    private List<IMonsterConfigDef> SortedById(List<IMonsterConfigDef> rows)
    {
        // The returned list is this shared buffer; finish looping over it before sorting again.
        _sorted.Clear();
        _sorted.AddRange(rows);
        // A stable sort, so rows with the same id keep their list order.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var row = _sorted[i];
            int j = i - 1;
            for (; j >= 0 && _sorted[j].Id > row.Id; j--)
                _sorted[j + 1] = _sorted[j];
            _sorted[j + 1] = row;
        }
        return _sorted;
    }

    private bool Enter(IMonsterConfigDef row, float now)
    {
        if (row.Monster != TimedDropMonster || now > row.StartTime + row.Duration)
            return false;
        if (!_monsterConfigDict.TryAdd(row.Id, row))
            Log.Warn($"Timed drop row {row.Id} appears more than once; the first one is kept.");
        return true;
    }

    private void AddSlots<TKey>(IMonsterConfigDef row, float now, SortedList<TKey, List<int>> timetable, Func<float, TKey> key)
        where TKey : notnull
    {
        // A row without a positive interval would have no end; it drops once, at its start.
        bool once = !(row.Cd > 0f);
        if (once && row.Duration > 0 && _reportedRows.Add(row.Id))
            Log.Warn($"Timed drop row {row.Id} has interval {row.Cd}; it drops once, at its start time.");
        // The start counts as a slot too: Duration 10 with Cd 3 gives floor(3.33) + 1 = 4 slots,
        // at 0, 3, 6 and 9 seconds after the start.
        float count = once ? 1f : MathF.Floor(row.Duration / row.Cd) + 1f;
        for (int i = 0; count > i; i++)
        {
            float slot = once ? row.StartTime : row.Cd * i + row.StartTime;
            if (slot < now)
                continue;
            var k = key(slot);
            if (!timetable.TryGetValue(k, out var ids))
                timetable.Add(k, ids = new List<int>());
            // Truncated keys can bring the same row to one slot twice, as 10.0 and 10.5 do; it is
            // listed once.
            if (!ids.Contains(row.Id))
                ids.Add(row.Id);
        }
    }
}
