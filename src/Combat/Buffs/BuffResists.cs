using Combat.Common;
using Entities;

namespace Combat.Buffs;

/// <summary>The resistance of a unit to buffs by tag: one factor 1 + s / 100 over the elements that share a tag.</summary>
public static class BuffResists
{
    /// <summary>The summed percent of the unit's elements of <typeparamref name="T"/> sharing a tag with <paramref name="tags"/>.</summary>
    public static int SumPercent<T>(EntityManager em, Entity unit, in TagData tags) where T : unmanaged, IBufferElement, IBuffResist
    {
        if (!em.TryGetBuffer(unit, out DynamicBuffer<T> resists, readOnly: true))
            return 0;
        int sum = 0;
        foreach (var resist in resists)
        {
            if (resist.ResistTags.Contains(tags))
                sum += resist.ResistPercent;
        }
        return sum;
    }

    /// <summary>1 + the percent sum / 100; 1 for a sum of 0, and 0 where the factor would fall below 0.</summary>
    public static float Factor(int percentSum)
    {
        if (percentSum == 0)
            return 1f;
        float f = 1f + percentSum / 100f;
        return f >= 0f ? f : 0f;
    }
}
