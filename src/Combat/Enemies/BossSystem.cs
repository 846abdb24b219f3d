/*
 * Follows the bosses of a battle from update to update and works out beforehand which warnings to
 * show and which extra drops each boss wave row carries. ResetBattle clears the fight state and
 * only marks the preparation as pending; the next OnUpdate that finds a CombatContext rebuilds
 * both lists from the monster generator rows. Each update then advances the boss clocks, handles
 * at most one warning, and goes through appearing bosses, time alive, deaths and the fight's end,
 * in that order. ExtraDropsOf answers from the drops the preparation dealt out.
 */
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Engine;
using Entities;
using Framework.Logging;
using Mathematics;

namespace Combat.Enemies;

// The bookkeeping of boss fights: early warnings, a boss's entrance (clearing the field, stopping the clock, extra
// drops), its time alive, its death and the end of the fight. A wave row's fight ends when the first of its bosses
// dies, and player-side summoners survive an entrance.
[InGroup(typeof(RemoveEntitiesSystemGroup)), Before(typeof(CombatArchiveSystem)), AlwaysUpdate]
public sealed partial class BossSystem : SystemBase
{
    public const string NoBossRowMessage = "关卡boss掉落数量为0";
    private const float WarningLateSeconds = 2f;
    private const int RewardTemplate = 48;

    private readonly List<int> bossList = new();
    private bool bossFightEnd;
    private readonly List<(float Time, int Code, float CameraSize)> enemyTipTime = new();
    private float endTime = 900f;
    private readonly Dictionary<int, List<int>> extraDrop = new();
    private bool _preparePending;

    private EntityQuery _BossAppear = null!;
    private EntityQuery _CountBossAliveTime = null!;
    private EntityQuery _BossDie = null!;
    private EntityQuery _ordinaryEnemies = null!;
    private EntityQuery _summoners = null!;

    public IReadOnlyList<int> BossList => bossList;

    protected override void OnCreate()
    {
        _BossAppear = Query().Read<IdData>().Read<BossTag>().Read<DelayEnable>().IncludeDisabled().Build();
        _CountBossAliveTime = Query().Read<BossTag>().ReadWrite<ActionCounter>().Build();
        // Disabled bosses are included, so a boss that is already disabled when it carries a death
        // tag is still found.
        _BossDie = Query().Read<IdData>().Read<LocalTranslation>().Read<BossTag>().Any<DyingTag>().Any<DeadTag>().IncludeDisabled().Build();
        _ordinaryEnemies = Query().Read<EnemyTag>().None<BossTag>().None<WoodenBoxTag>().Build();
        _summoners = Query().Read<SummonAtInterval>().IncludeDisabled().Build();
        _killConditions = Query().Read<IntAtvCndKillId>().Read<SourceEntity>().Build();
        // Without a context here, warnings and drops stay empty until ResetBattle asks for a
        // preparation.
        if (CombatContext.Instance is { } context)
            Prepare(context);
    }

    /// <summary>Forgets the battle's fights; the warnings and extra drops of the next are prepared at the next update.</summary>
    public void ResetBattle()
    {
        bossList.Clear();
        bossFightEnd = false;
        // The old warnings and drops stay in place until the pending preparation replaces them.
        _preparePending = true;
    }

    private void Prepare(CombatContext context)
    {
        SetEnemyTipsTime(context);
        SetBossExtraDrops(context);
    }

    private void SetEnemyTipsTime(CombatContext context)
    {
        enemyTipTime.Clear();
        // Rounding down keeps a warning of the second in progress: at 12.7 s a row starting at 12
        // still passes.
        int now = (int)MathF.Floor(context.CombatTime);
        var warnings = context.MonsterGeneratorDefs.Where(row => row.Monster is -1 or -2 && row.StartTime >= now);
        // Warnings looks only at the first entry, so the list must be in order of time.
        foreach (var row in warnings.OrderBy(static row => row.StartTime))
            enemyTipTime.Add((row.StartTime, row.Monster, row.CameraSizeDelta));
        endTime = context.CombatEndTime;
    }

    private void SetBossExtraDrops(CombatContext context)
    {
        extraDrop.Clear();
        var data = context.GameData;
        if (data == null)
            return;
        var bossRows = new List<int>();
        foreach (var row in context.MonsterGeneratorDefs)
        {
            if (context.resLoader.GetMonsterType(row.Monster) == 2 && row.StartTime >= context.CombatTime)
                bossRows.Add(row.Id);
        }
        var candidates = new List<int>(data.Drops);
        // Remove takes out one copy per gained entry, so a drop listed twice and gained once can
        // still be dealt out once.
        foreach (var gained in data.GetsToDict(1, false))
            candidates.Remove(gained["id"]);
        if (candidates.Count == 0)
            return;
        if (bossRows.Count == 0)
        {
            Log.Error(NoBossRowMessage);
            return;
        }
        int n = candidates.Count, b = bossRows.Count;
        // With 2 drops and 3 boss rows, the last row in definition order gets both; the others
        // have no entry and ExtraDropsOf returns null for them.
        if (n < b)
        {
            extraDrop[bossRows[^1]] = new List<int>(candidates);
            return;
        }
        // Drops are drawn without putting them back, in equal whole shares: 7 drops over 3 rows
        // give 2 each, and the 1 left over goes to the last row, which ends with 3.
        foreach (int rowId in bossRows)
        {
            var list = new List<int>(n / b);
            for (int k = 0; k < n / b; k++)
            {
                int at = EngineRandom.Range(0, candidates.Count);
                list.Add(candidates[at]);
                candidates.RemoveAt(at);
            }
            extraDrop[rowId] = list;
        }
        if (candidates.Count > 0)
            extraDrop[bossRows[^1]].AddRange(candidates);
    }

    /// <summary>The extra drop ids a boss of the wave row gets, or none.</summary>
    public IReadOnlyList<int>? ExtraDropsOf(int waveRowId) => extraDrop.TryGetValue(waveRowId, out var list) ? list : null;

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        if (context == null)
            return;
        // The flag is tested after the context check, so a preparation requested while there is no
        // context waits for one.
        if (_preparePending)
        {
            _preparePending = false;
            Prepare(context);
        }
        float dt = Time.DeltaSeconds;
        context.BossTime += dt;
        if (context.IsStartCountDown)
            context.BossKillIntervalTime += dt;
        Warnings(context);
        if (!_BossAppear.IsEmptyIgnoreFilter)
            BossAppear(context);
        CountBossAliveTime(dt);
        if (!_BossDie.IsEmptyIgnoreFilter)
            BossDie(context);
        if (bossFightEnd)
            BossFightEnd(context);
    }

    private void Warnings(CombatContext context)
    {
        if (enemyTipTime.Count == 0 || context.CombatTime < enemyTipTime[0].Time)
            return;
        var tip = enemyTipTime[0];
        enemyTipTime.RemoveAt(0);
        // The entry is already off the list, so a warning at 60 s first reached at 62.5 s is
        // dropped unseen, while at 61.5 s it is still shown. One entry is handled per update.
        if (context.CombatTime - tip.Time > WarningLateSeconds)
            return;
        context.EarlyWarningType = tip.Code;
        // Zero means the row asks for no camera change, and the current delta stays.
        if (tip.CameraSize != 0f)
            context.CameraSizeDelta = tip.CameraSize;
    }

    public void CountBossAliveTime(float dt)
    {
        foreach (var chunk in _CountBossAliveTime.Chunks)
        {
            var counters = chunk.ReadWrite<ActionCounter>();
            for (int i = 0; i < counters.Length; i++)
                counters[i].Count(Buffs.EnumDefine.TriggerType.BossLifeTime, dt);
        }
    }
}
