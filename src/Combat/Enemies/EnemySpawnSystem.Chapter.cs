using System.Globalization;
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Motion;
using Combat.Motion.Components;
using Engine;
using Engine.Diagnostics;
using Entities;
using Framework.Logging;
using Mathematics;

namespace Combat.Enemies;

/// <summary>Drop items placed around the hero at a set second of a chapter battle.</summary>
public readonly record struct FailAbilityBox(float Radius, int Count, int DropItemDefId);

/// <summary>Multipliers for the monsters created while the combat time lies in [StartTime, EndTime].</summary>
public sealed class MonsterAdjustItem
{
    public float StartTime;
    public float EndTime;
    public float HpMul;
    public float AtkMul;
}

public sealed partial class EnemySpawnSystem
{
    public const string MissingChapterMessage = "没有找到主线章节表配置！！！，Id:{0}";
    public const string BadDropBoxMessage = "主线章节表失败掉落技能宝箱配置错误，Id:{0}";

    // Multiplying the seed by ten clears one low bit a try, so after 32 tries every seed is 0 and draws the same
    // place again; a box that has found no free place by then takes its last candidate.
    public const int MaxBoxPlacementTries = 32;
    private const float BoxSpacing = 2f;
    private const float BoxPlayerSpacing = 1f;

    private readonly SortedList<int, FailAbilityBox> _failAbilityBoxes = new();
    private readonly List<MonsterAdjustItem> _monsterAdjustItems = new();
    private readonly List<Vector2> _placedBoxes = new();

    /// <summary>The boxes still to place, by their second of combat time.</summary>
    public IReadOnlyDictionary<int, FailAbilityBox> FailAbilityBoxes => _failAbilityBoxes;

    public IReadOnlyList<MonsterAdjustItem> MonsterAdjustItems => _monsterAdjustItems;

    private void SetUpChapterAids(CombatContext context)
    {
        _failAbilityBoxes.Clear();
        _monsterAdjustItems.Clear();
        var data = context.GameData;
        if (data == null || data.Type != GameMode.Chapter)
            return;
        if (!context.resLoader.TryGetConfig<IChapterDef>(data.ID, out var chapter))
        {
            EngineLog.LogError(string.Format(MissingChapterMessage, data.ID));
            return;
        }
        SetUpFailBoxes(chapter, data.FailCount);
        SetUpMonsterAdjustments(chapter, data.FailCount);
    }

    private void SetUpFailBoxes(IChapterDef chapter, int failCount)
    {
        if (string.IsNullOrEmpty(chapter.DropBox))
            return;
        Span<int> v = stackalloc int[6];
        foreach (string entry in chapter.DropBox.Split('|'))
        {
            var fields = entry.Split(',');
            if (fields.Length != 6)
            {
                EngineLog.LogError(string.Format(BadDropBoxMessage, chapter.Id));
                continue;
            }
            bool parsed = true;
            for (int i = 0; i < 6; i++)
                parsed &= int.TryParse(fields[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out v[i]);
            if (!parsed)
            {
                EngineLog.LogError(string.Format(BadDropBoxMessage, chapter.Id));
                continue;
            }
            if (v[0] <= failCount && failCount <= v[1])
                _failAbilityBoxes[v[2]] = new FailAbilityBox(v[3], v[4], v[5]);
        }
    }

    private void SetUpMonsterAdjustments(IChapterDef chapter, int failCount)
    {
        if (string.IsNullOrEmpty(chapter.MonsterAdjust))
            return;
        foreach (string entry in chapter.MonsterAdjust.Split('|'))
        {
            var f = entry.Split(',');
            if (f.Length < 6 || !Int(f[0], out int min) || !Int(f[1], out int max) || min > failCount || failCount > max)
                continue;
            if (!Int(f[2], out int start) || !Int(f[3], out int end) || !Float(f[4], out float atk) || !Float(f[5], out float hp))
                continue;
            _monsterAdjustItems.Add(new MonsterAdjustItem { StartTime = start, EndTime = end, HpMul = hp, AtkMul = atk });
        }
    }

    private static bool Int(string s, out int value) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static bool Float(string s, out float value) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>The first adjustment whose window holds <paramref name="combatTime"/>, or null.</summary>
    public MonsterAdjustItem? MonsterAdjustmentAt(float combatTime)
    {
        foreach (var item in _monsterAdjustItems)
        {
            if (item.StartTime <= combatTime && combatTime <= item.EndTime)
                return item;
        }
        return null;
    }

    private void ApplyMonsterAdjustment(CombatContext context, ref StatBasic basic)
    {
        var item = MonsterAdjustmentAt(context.CombatTime);
        if (item == null)
            return;
        basic.HpMax *= item.HpMul;
        basic.Atk.Multiply(item.AtkMul);
    }

    private void FailBoxStep(CombatContext context)
    {
        if (_failAbilityBoxes.Count == 0 || context.CombatTime < _failAbilityBoxes.Keys[0])
            return;
        var em = Manager;
        var player = context.playerEntity;
        if (!em.TryGetComponent(player, out LocalTranslation at))
            return;
        var box = _failAbilityBoxes.Values[0];
        _failAbilityBoxes.RemoveAt(0);
        uint c = (uint)(Time.ElapsedSeconds + 1);
        _placedBoxes.Clear();
        for (int n = 0; n < box.Count; n++)
        {
            if (!context.PrefabStore.TryGetValue(box.DropItemDefId, out var template))
            {
                Log.Error(string.Format(MissingTemplateMessage, box.DropItemDefId));
                continue;
            }
            var item = em.Instantiate(template);
            var place = PlaceBox(at.Value, box.Radius, _placedBoxes, ref c);
            _placedBoxes.Add(place);
            em.SetComponent(item, new LocalTranslation { Value = place });
            c *= 10;
        }
    }

    /// <summary>
    /// A place on the circle of <paramref name="radius"/> around <paramref name="player"/>, at least 2 from every
    /// placed box and 1 from the player, drawn from seed <paramref name="seed"/>, then ten times it, and so on; the
    /// seed of the accepted draw comes back in <paramref name="seed"/>.
    /// </summary>
    public static Vector2 PlaceBox(Vector2 player, float radius, List<Vector2> placed, ref uint seed)
    {
        var candidate = player;
        for (int attempt = 0; attempt < MaxBoxPlacementTries; attempt++)
        {
            if (attempt > 0)
                seed *= 10;
            var generator = new SeededRandom(seed);
            candidate = player + MathUtils.RandomInUnitCircle(ref generator) * radius;
            if (SpawnPositionUtils.CheckEnemyPosOverlap(BoxSpacing, placed, candidate) && Vector2.Distance(candidate, player) >= BoxPlayerSpacing)
                return candidate;
        }
        return candidate;
    }
}
