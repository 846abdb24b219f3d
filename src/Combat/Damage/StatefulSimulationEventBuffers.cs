using System.Runtime.InteropServices;
using Combat.Damage.Components;

namespace Combat.Damage;

/// <summary>
/// The overlapping pairs of the last trigger run and of this one. Both lists live as long as their owner; after a
/// merge <see cref="Current"/> is sorted, so it serves as the next run's <see cref="Previous"/> unchanged.
/// </summary>
public sealed class StatefulSimulationEventBuffers
{
    public List<StatefulTriggerEvent> Previous { get; private set; } = new(1024);

    public List<StatefulTriggerEvent> Current { get; private set; } = new(1024);

    /// <summary>Makes this run's pairs the previous ones and starts an empty current list.</summary>
    public void SwapBuffers()
    {
        (Previous, Current) = (Current, Previous);
        Current.Clear();
    }

    /// <summary>
    /// Fills <paramref name="output"/> with one event per pair, in ascending order: Stay for a pair in both lists, Enter
    /// for one only in <paramref name="current"/>, Exit for one only in <paramref name="previous"/>. Pairs found several
    /// times are matched position by position. <paramref name="previous"/> must already be sorted.
    /// </summary>
    public static void GetStatefulEvents(List<StatefulTriggerEvent> previous, List<StatefulTriggerEvent> current,
        List<StatefulTriggerEvent> output, bool sortCurrent = true)
    {
        var now = CollectionsMarshal.AsSpan(current);
        if (sortCurrent)
            now.Sort();
        var before = CollectionsMarshal.AsSpan(previous);
        output.Clear();
        output.EnsureCapacity(now.Length);
        int p = 0;
        int c = 0;
        while (c < now.Length && p < before.Length)
        {
            int order = StatefulTriggerEvent.CompareEvents(before[p], now[c]);
            if (order == 0)
            {
                output.Add(With(now[c++], StatefulEventState.Stay));
                p++;
            }
            else if (order < 0)
                output.Add(With(before[p++], StatefulEventState.Exit));
            else
                output.Add(With(now[c++], StatefulEventState.Enter));
        }
        if (c == now.Length)
        {
            while (p < before.Length)
                output.Add(With(before[p++], StatefulEventState.Exit));
        }
        else
        {
            while (c < now.Length)
                output.Add(With(now[c++], StatefulEventState.Enter));
        }
    }

    private static StatefulTriggerEvent With(StatefulTriggerEvent e, StatefulEventState state)
    {
        e.State = state;
        return e;
    }
}
