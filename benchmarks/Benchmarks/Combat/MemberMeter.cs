using Entities;

namespace Benchmarks.Combat;

/// <summary>
/// Runs a group's passes itself, adding up how much a reading (the clock, the thread's allocated bytes) grows over each
/// member that is not a group, and then tells the group there is nothing left to do (so the group's own pass count
/// stands still). Nested groups are metered by their own meters, so a member is never counted twice and the game's code
/// carries no counters.
/// </summary>
public sealed class MemberMeter(ComponentSystemGroup group, IRateManager? inner, Func<long> read, int sides) : IRateManager
{
    private SystemBase[] _members = [];
    private bool _once;

    public string Name { get; } = group.GetType().Name.Replace("SystemGroup", "", StringComparison.Ordinal);

    /// <summary>Which of the totals the passes now run add to.</summary>
    public int Side { get; set; }

    /// <summary>Per side, the growth of the reading for each member, in the group's order.</summary>
    public long[][] Totals { get; } = Enumerable.Repeat(Array.Empty<long>(), sides).ToArray();

    public float Timestep
    {
        get => inner?.Timestep ?? 0f;
        set
        {
            if (inner != null)
                inner.Timestep = value;
        }
    }

    /// <summary>Puts a meter in front of the rate manager of every group of the world that has members.</summary>
    public static List<MemberMeter> Install(World world, Func<long> read, int sides = 1)
    {
        var meters = new List<MemberMeter>();
        foreach (var system in world.Systems)
        {
            if (system is ComponentSystemGroup { Members.Count: > 0 } group)
            {
                var meter = new MemberMeter(group, group.RateManager, read, sides);
                group.RateManager = meter;
                meters.Add(meter);
            }
        }
        return meters;
    }

    public int IndexOf(SystemBase system) => Array.IndexOf(_members, system);

    public string MemberName(int at) => _members[at].GetType().Name;

    public void Clear()
    {
        foreach (var totals in Totals)
            Array.Clear(totals);
    }

    public bool ShouldGroupUpdate(ComponentSystemGroup asking)
    {
        // The group sorts its members before it first asks.
        if (_members.Length != group.Members.Count)
        {
            _members = group.Members.ToArray();
            for (int s = 0; s < Totals.Length; s++)
                Totals[s] = new long[_members.Length];
        }
        var totals = Totals[Side];
        while (inner?.ShouldGroupUpdate(asking) ?? (_once = !_once))
        {
            for (int i = 0; i < _members.Length; i++)
            {
                if (_members[i] is ComponentSystemGroup)
                {
                    _members[i].Update();
                    continue;
                }
                long before = read();
                _members[i].Update();
                totals[i] += read() - before;
            }
        }
        return false;
    }
}
