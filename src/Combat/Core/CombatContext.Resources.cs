namespace Combat.Core;

public sealed partial class CombatContext
{
    // Survives Reset: the entities a reset destroys give their counts back through the release system.
    private readonly Dictionary<int, int> _pathRefCounts = new(256);

    /// <summary>Raises the count of a resource path hash by <paramref name="delta"/>, starting from 0 when absent.</summary>
    public void Increase(int pathHash, int delta)
    {
        _pathRefCounts.TryGetValue(pathHash, out int count);
        _pathRefCounts[pathHash] = count + delta;
    }

    /// <summary>
    /// Lowers the count of a path by <paramref name="delta"/>, never below 0, and answers whether it is 0 now; a path
    /// never counted answers false and stays uncounted. A release at 0 answers true again.
    /// </summary>
    public bool Decrease(int pathHash, int delta)
    {
        if (!_pathRefCounts.TryGetValue(pathHash, out int count))
            return false;
        count = Math.Max(0, count - delta);
        _pathRefCounts[pathHash] = count;
        return count == 0;
    }

    /// <summary>The count of a path, 0 when it was never counted.</summary>
    public int GetRefCount(int pathHash) => _pathRefCounts.GetValueOrDefault(pathHash);
}
