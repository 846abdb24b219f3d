using Mathematics;

namespace Combat.Core;

// The record of one battle. The outside creates it, fills the set-up values and reads it back; the combat core
// adds what happens in the battle. Lists, arrays and maps are handed out by reference, so the outside may read
// and change them in place. Counted ids are (X = id, Y = count). Main thread only.
public sealed partial class CombatGameData
{
    public int Type;
    public int ID;

    // Whole seconds of combat time.
    public int GameTime;
    public int Hp;
    public int CityWallHp;
    public short Lv;
    public float Exp;
    public int ADRevive;
    public int PropRevive;
    public List<RewardEntry> Gets = new();
    public List<int> Drops = new();
    public List<int> Buffs = new();

    // Enemies other than bosses and breakable boxes that started dying.
    public int KillMonster;
    public int KillBoss;
    public List<Int2> KillEnemyList = new();
    public string? PlayerCreatorJson;

    // In pick-up order.
    public List<int> AbilityChests = new();
    public List<int> GoldChests = new();
    public Dictionary<int, long> DamageStat = new();
    public int RefreshAbilityNum;
    public bool FirstSelectAbility = true;
    public float NowHpMax;
    public float NowAtk;
    public float PhysicAtk;
    public float MagicAtk;
    public float SummonAtk;
    public int FailCount;
    public List<Int2> usedReviveBuffs = new();
    public int SpeedModeRecord;

    // Indexed by the position in the outside game's task list; 1 = complete. Its presence switches challenge
    // collection on.
    public int[]? TaskComplete;
    public int[]? Progress;

    // 1 = completion already shown.
    public int[]? ShowComplete;
    public int WaveCount = 1;

    // 1 when the current scenario wave has ended.
    public int WaveEndState;
    public List<int> ScenarioShowSelect = new();
    public List<ScenarioSelectItem> ScenarioSelectEquip = new();

    // Wave-end choices counted by type; the outside sets it for the scenario mode.
    public List<Int2>? ScenarioEndSelect;

    // Kills in the current scenario wave, indexed by enemy kind; the outside sets it for the scenario mode.
    public int[]? KillDictionary;
    public Dictionary<int, long> RankReportStat = new();
    public int RotateKnifeMaxCount;
    public int DestroyKnifeCount;
    public int CurrentRelateHeroId;
    public bool RelateHeroAdded;
    public List<int>? RelateHeroList;
    public float RelateHeroHpRatio;

    public void AddGets(int id, int count, int op)
    {
        if (count == 0)
            return;
        for (int i = 0; i < Gets.Count; i++)
        {
            var entry = Gets[i];
            if (entry.Id == id && entry.Op == op)
            {
                Gets[i] = entry with { Count = entry.Count + count };
                return;
            }
        }
        Gets.Add(new RewardEntry(id, count, op));
    }

    // Op -1 takes every entry. Ids below 1000 are not rewards the outside shows, so they are left out unless
    // the list is for the analytics report.
    public List<Dictionary<string, int>> GetsToDict(int op, bool isReportShuShu)
    {
        var result = new List<Dictionary<string, int>>();
        foreach (var entry in Gets)
        {
            if (op != -1 && entry.Op != op)
                continue;
            if (!isReportShuShu && entry.Id < 1000)
                continue;
            result.Add(new Dictionary<string, int> { ["id"] = entry.Id, ["num"] = entry.Count, ["op"] = entry.Op });
        }
        return result;
    }

    // Op -1 matches any operation code.
    public int GetCount(int id, int op)
    {
        foreach (var entry in Gets)
        {
            if (entry.Id == id && (op == -1 || entry.Op == op))
                return entry.Count;
        }
        return 0;
    }

    public void AddKillIdList(int id) => CountUp(KillEnemyList, id);

    public void AddReviveBuff(int buffId) => CountUp(usedReviveBuffs, buffId);

    public bool TryGetUsedReviveBuff(int buffId, out int usedCount)
    {
        foreach (var entry in usedReviveBuffs)
        {
            if (entry.X == buffId)
            {
                usedCount = entry.Y;
                return true;
            }
        }
        usedCount = 0;
        return false;
    }

    // One entry per id, in first-seen order.
    private static void CountUp(List<Int2> counts, int id)
    {
        for (int i = 0; i < counts.Count; i++)
        {
            if (counts[i].X == id)
            {
                counts[i] = new Int2(id, counts[i].Y + 1);
                return;
            }
        }
        counts.Add(new Int2(id, 1));
    }
}
