using Combat.Config.Rows;
using Combat.Core;
using Combat.Enemies;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Engine;
using Entities;
using Framework.Logging;
using Mathematics;

namespace Combat.Items;

// Drops items on the wave table's timetable (rows with monster -3): at a row's start time and every Cd seconds
// until its duration has passed. At most one slot of each timetable drops per tick.
[InGroup(typeof(CombatGenerateSystemGroup)), Before(typeof(Shooting.BulletShootSystem)), AlwaysUpdate]
public sealed partial class CombatTimedDropItemSystem : SystemBase
{
    public const int TimedDropMonster = -3;
    public const string MissingTemplateMessage = "固定刷新资源功能:没有预加载：{0}";

    private readonly Dictionary<int, IMonsterConfigDef> _monsterConfigDict = new();
    private readonly SortedList<float, List<int>> createDict = new();
    private readonly Dictionary<int, SortedList<int, List<int>>> _scenarioDropDic = new();
    // One progress serves the timetable of whichever scenario wave is current.
    private float lastScenarioTime = -1f;
    private readonly HashSet<int> _reportedRows = new();
    private SeededRandom _random;
    private float lastTime = -1f;
    private bool _needsBuild = true;

    protected override void OnStartRunning() => Build();

    /// <summary>Marks every main-timetable slot before the current combat time as passed; they go on the next tick.</summary>
    public void SetLastTime() => lastTime = CombatContext.Instance?.CombatTime ?? lastTime;

    /// <summary>Forgets the timetables; the next update builds them from the next battle's rows.</summary>
    public void ResetBattle() => _needsBuild = true;

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        if (context == null)
            return;
        if (_needsBuild)
            Build();
        float now = context.CombatTime;
        Advance(context, createDict, ref lastTime, now);
        int wave = context.GameData?.WaveCount ?? 0;
        if (_scenarioDropDic.TryGetValue(wave, out var scenario) && scenario.Count > 0)
            Advance(context, scenario, ref lastScenarioTime, now);
    }

    private void Advance<TKey>(CombatContext context, SortedList<TKey, List<int>> timetable, ref float last, float now)
        where TKey : notnull
    {
        if (timetable.Count == 0)
            return;
        float t = ToSeconds(timetable.Keys[0]);
        if (t > last)
        {
            if (now >= t && Spawn(context, timetable.Values[0]))
            {
                last = t;
                timetable.RemoveAt(0);
            }
            return;
        }
        // A slot at the last time itself could never drop (a slot drops only after it), so it goes as well.
        while (timetable.Count > 0 && ToSeconds(timetable.Keys[0]) <= last)
            timetable.RemoveAt(0);
    }

    private static float ToSeconds<TKey>(TKey key) => key is float seconds ? seconds : key is int whole ? whole : 0f;

    private bool Spawn(CombatContext context, List<int> ids)
    {
        foreach (int id in ids)
        {
            if (!context.resLoader.LoadSpawnWaveResources(id))
                return false;
        }
        foreach (int id in ids)
            Drop(context, id);
        return true;
    }

    private void Drop(CombatContext context, int id)
    {
        if (!_monsterConfigDict.TryGetValue(id, out var row) || row.Monster != TimedDropMonster)
            return;
        PreloadNext(context, row);
        if (row.Num.Length < 1 || row.Drop.Length < 2)
        {
            if (_reportedRows.Add(id))
                Log.Warn($"Timed drop row {id} needs a copy count and a drop group with its chance; the row drops nothing.");
            return;
        }
        int copies = row.Num[0];
        float factor = context.resLoader.GetEnemyExtendFactor().Z;
        int groupId = row.Drop[0];
        int chance = row.Drop[1];
        int roll = _random.NextInt(10001);
        float effective = chance < 10000 ? chance * factor : chance;
        if (effective < roll)
            return;
        if (!context.DropGroups.TryGetValue(groupId, out var group) || group.Weights.Length == 0
            || !DropTables.IsUsable(groupId, group))
            return;
        int item = group.ItemIds[DropItemOnDeadSystem.LuckDraw(group.Weights.AsSpan(), _random)];
        if (!context.PrefabStore.TryGetValue(item, out var template))
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, MissingTemplateMessage, item));
            return;
        }
        var effects = GetComponentLookup<PickItemEffect>(true);
        for (int c = 0; c < copies; c++)
        {
            var drop = Manager.Instantiate(template);
            var pos = SpawnPositionUtils.GetEnemySpawnPos(row.AreaId, false);
            SpawnPositionUtils.CheckDropPos(ref pos, context.MapArea);
            Manager.SetComponent(drop, new LocalTranslation { Value = pos });
            if (effects.TryGetComponent(template, out var effect))
                CombatEffectSystem.CreateEffect(World, effect.EffectId, -1f, pos, drop);
        }
    }

    // The loader gets the next timed row's resources ready ahead of its slot.
    private static void PreloadNext(CombatContext context, IMonsterConfigDef row)
    {
        foreach (var next in context.MonsterGeneratorDefs)
        {
            if (next.StartTime > row.StartTime && next.Monster <= 0)
            {
                context.resLoader.LoadSpawnWaveResources(next.Id);
                return;
            }
        }
    }
}
