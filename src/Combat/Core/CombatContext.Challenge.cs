using Mathematics;

namespace Combat.Core;

// Challenge-task progress: per task kind, entries of three integers that the outside activates, the core records
// into while the battle runs, and the outside reads and freezes. Recording into a kind that is absent or marked
// complete does nothing. Main thread only.
public sealed partial class CombatContext
{
    /// <summary>Activates a kind, seeded with the single entry (0, 0, 0); an active or complete kind is left as it is.</summary>
    public void AddChallengeTaskDic(int type)
    {
        if (!_challengeTaskDictionary.ContainsKey(type))
            _challengeTaskDictionary.Add(type, new List<Int3> { new(0, 0, 0) });
    }

    /// <summary>Marks a kind complete: its entries stay readable and stop changing.</summary>
    public void AddChallengeComp(int type)
    {
        if (!_challengeCompletes.Contains(type))
            _challengeCompletes.Add(type);
    }

    /// <summary>The kind is present and not marked complete.</summary>
    public bool IsHaveChallengeTaskData(int type) =>
        _challengeTaskDictionary.ContainsKey(type) && !_challengeCompletes.Contains(type);

    /// <summary>The kind is present and holds the entry (x, y, z), complete or not.</summary>
    public bool IsHaveChallengeTaskData(int type, int x, int y, int z) =>
        _challengeTaskDictionary.TryGetValue(type, out var entries) && entries.Contains(new Int3(x, y, z));

    /// <summary>One of the boss kinds 12 to 16 is active.</summary>
    public bool IsHaveBossChallenge()
    {
        for (int type = 12; type <= 16; type++)
        {
            if (IsHaveChallengeTaskData(type))
                return true;
        }
        return false;
    }

    /// <summary>Every entry of an active kind becomes (x, y, z), or (x, y, old z + z) with <paramref name="isAdd"/>.</summary>
    public void SetChallengeTaskDic(int type, int x, int y, int z, bool isAdd)
    {
        if (!TryGetActive(type, out var entries))
            return;
        for (int i = 0; i < entries.Count; i++)
            entries[i] = new Int3(x, y, isAdd ? entries[i].Z + z : z);
    }

    /// <summary>Appends (x, y, z) to an active kind; with <paramref name="isOver"/> overwrites every entry with it instead.</summary>
    public void AddChallengeTaskList(int type, int x, int y, int z, bool isOver)
    {
        if (!TryGetActive(type, out var entries))
            return;
        if (!isOver)
        {
            entries.Add(new Int3(x, y, z));
            return;
        }
        for (int i = 0; i < entries.Count; i++)
            entries[i] = new Int3(x, y, z);
    }

    /// <summary>
    /// The first entry of an active kind whose x equals <paramref name="x"/> becomes (x, y, z), or (x, y, old z + z) with
    /// <paramref name="isAdd"/>; without such an entry (x, y, z) is appended.
    /// </summary>
    public void OverChallengeTaskListByX(int type, int x, int y, int z, bool isAdd)
    {
        if (!TryGetActive(type, out var entries))
            return;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].X != x)
                continue;
            entries[i] = new Int3(x, y, isAdd ? entries[i].Z + z : z);
            return;
        }
        entries.Add(new Int3(x, y, z));
    }

    /// <summary>The store itself, by kind; the outside reads it in place.</summary>
    public Dictionary<int, List<Int3>> GetTaskDic() => _challengeTaskDictionary;

    private bool TryGetActive(int type, out List<Int3> entries)
    {
        if (_challengeTaskDictionary.TryGetValue(type, out var found) && !_challengeCompletes.Contains(type))
        {
            entries = found;
            return true;
        }
        entries = null!;
        return false;
    }
}
