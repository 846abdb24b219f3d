using System.Reflection;

namespace Entities;

/// <summary>
/// Orders the members of a group: the first bucket, the middle, the last bucket; inside each bucket by the
/// before/after constraints between members; where none decides, the shorter full type name first, equal lengths
/// in ordinal character order. Constraints naming a system outside the group or in another bucket are ignored.
/// </summary>
public static class SystemSorter
{
    public static List<SystemBase> Sort(ComponentSystemGroup group, IReadOnlyList<SystemBase> members)
    {
        var buckets = new List<SystemBase>[] { new(), new(), new() };
        foreach (var member in members)
            buckets[BucketOf(member.GetType())].Add(member);
        var result = new List<SystemBase>(members.Count);
        foreach (var bucket in buckets)
            result.AddRange(SortBucket(group, bucket));
        return result;
    }

    private static int BucketOf(Type type)
    {
        var attribute = type.GetCustomAttribute<InGroupAttribute>();
        if (attribute == null)
            return 1;
        return attribute.OrderFirst ? 0 : attribute.OrderLast ? 2 : 1;
    }

    private static int CompareNames(Type a, Type b)
    {
        string x = a.FullName ?? a.Name;
        string y = b.FullName ?? b.Name;
        int c = x.Length.CompareTo(y.Length);
        return c != 0 ? c : string.CompareOrdinal(x, y);
    }

    private static List<SystemBase> SortBucket(ComponentSystemGroup group, List<SystemBase> bucket)
    {
        int n = bucket.Count;
        var index = new Dictionary<Type, int>();
        for (int i = 0; i < n; i++)
            index[bucket[i].GetType()] = i;
        var after = new List<int>[n]; // after[i]: members that must come after i
        var pending = new int[n];
        for (int i = 0; i < n; i++)
            after[i] = new List<int>();
        for (int i = 0; i < n; i++)
        {
            var type = bucket[i].GetType();
            foreach (var before in type.GetCustomAttributes<BeforeAttribute>())
            {
                if (index.TryGetValue(before.System, out int j) && j != i && !after[i].Contains(j))
                {
                    after[i].Add(j);
                    pending[j]++;
                }
            }
            foreach (var afterAttr in type.GetCustomAttributes<AfterAttribute>())
            {
                if (index.TryGetValue(afterAttr.System, out int j) && j != i && !after[j].Contains(i))
                {
                    after[j].Add(i);
                    pending[i]++;
                }
            }
        }

        var ready = new SortedSet<int>(Comparer<int>.Create((a, b) => CompareNames(bucket[a].GetType(), bucket[b].GetType())));
        for (int i = 0; i < n; i++)
        {
            if (pending[i] == 0)
                ready.Add(i);
        }
        var result = new List<SystemBase>(n);
        while (ready.Count > 0)
        {
            int next = ready.Min;
            ready.Remove(next);
            result.Add(bucket[next]);
            foreach (int j in after[next])
            {
                if (--pending[j] == 0)
                    ready.Add(j);
            }
        }
        if (result.Count < n)
            throw new InvalidOperationException(
                $"The order constraints of {group.GetType().Name} form a cycle: {DescribeCycle(bucket, after, pending)}; remove one Before or After of these systems.");
        return result;
    }

    private static string DescribeCycle(List<SystemBase> bucket, List<int>[] after, int[] pending)
    {
        // Every unplaced member waits on an unplaced one, so walking back through those must repeat a member.
        int at = Array.FindIndex(pending, p => p > 0);
        var path = new List<int>();
        while (!path.Contains(at))
        {
            path.Add(at);
            int current = at;
            at = Array.FindIndex(after, successors => successors.Contains(current) && pending[Array.IndexOf(after, successors)] > 0);
        }
        var cycle = path.GetRange(path.IndexOf(at), path.Count - path.IndexOf(at));
        cycle.Reverse();
        cycle.Add(cycle[0]);
        return string.Join(" -> ", cycle.ConvertAll(i => bucket[i].GetType().Name));
    }
}
