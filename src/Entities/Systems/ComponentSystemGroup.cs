using System.Text;

namespace Entities;

/// <summary>
/// A system that updates its members in sorted order: once per update without a rate manager, otherwise once per
/// yes of its rate manager until the first no.
/// </summary>
public abstract class ComponentSystemGroup : SystemBase
{
    private readonly List<SystemBase> _members = new();
    private bool _sorted;

    protected ComponentSystemGroup() => AlwaysUpdates = true;

    public IReadOnlyList<SystemBase> Members => _members;

    public IRateManager? RateManager { get; set; }

    /// <summary>How many passes over the members this group has made since it was created.</summary>
    public long PassCount { get; private set; }

    public void AddSystemToUpdateList(SystemBase system)
    {
        if (system == this)
            throw new InvalidOperationException($"{GetType().Name} cannot be a member of itself.");
        if (_members.Contains(system))
            return;
        _members.Add(system);
        _sorted = false;
    }

    public void RemoveSystemFromUpdateList(SystemBase system)
    {
        _members.Remove(system);
    }

    /// <summary>Orders the members and those of member groups; see <see cref="SystemSorter"/>.</summary>
    public void SortSystems()
    {
        var order = SystemSorter.Sort(this, _members);
        _members.Clear();
        _members.AddRange(order);
        _sorted = true;
        foreach (var member in _members)
        {
            if (member is ComponentSystemGroup group)
                group.SortSystems();
        }
    }

    protected override void OnUpdate()
    {
        if (!_sorted)
            SortSystems();
        if (RateManager == null)
        {
            PassCount++;
            UpdateAllMembers();
            return;
        }
        while (RateManager.ShouldGroupUpdate(this))
        {
            PassCount++;
            UpdateAllMembers();
        }
    }

    /// <summary>One pass over the members in order.</summary>
    protected virtual void UpdateAllMembers()
    {
        for (int i = 0; i < _members.Count; i++)
            _members[i].Update();
    }

    /// <summary>Every system under this group, depth first, in update order (groups before their members).</summary>
    public void CollectUpdateOrder(List<SystemBase> into)
    {
        foreach (var member in _members)
        {
            into.Add(member);
            if (member is ComponentSystemGroup group)
                group.CollectUpdateOrder(into);
        }
    }

    /// <summary>The resolved order as indented lines, one system per line.</summary>
    public string DescribeOrder()
    {
        var text = new StringBuilder();
        Describe(text, 0);
        return text.ToString();
    }

    private void Describe(StringBuilder text, int depth)
    {
        text.Append(' ', depth * 2).Append(GetType().Name).Append('\n');
        foreach (var member in _members)
        {
            if (member is ComponentSystemGroup group)
                group.Describe(text, depth + 1);
            else
                text.Append(' ', (depth + 1) * 2).Append(member.GetType().Name).Append('\n');
        }
    }
}
