using Combat.Common;
using Combat.Common.Components;
using Entities;

namespace Combat.Config;

public static partial class CombatUtils
{
    // A longer chain of instigators is taken as a loop that never names itself.
    private const int MaxInstigatorLinks = 64;

    /// <summary>
    /// The coefficient of the first (threshold, coefficient) pair whose threshold reaches progress × 255 (its low 8
    /// bits), out of 255; 1 when none does or the list holds no pair.
    /// </summary>
    public static float GetDamageCoefficient(in FixedList32Bytes<byte> param, float progress)
    {
        int p = (int)(progress * 255f) & 0xFF;
        for (int i = 0; i < param.Length - 1; i += 2)
        {
            if (param[i] >= p)
                return param[i + 1] / 255f;
        }
        return 1f;
    }

    /// <summary>The percents of the (tag, percent) pairs whose tag the target carries, summed, over 100.</summary>
    public static float GetDamageFactorByTag(in FixedList32Bytes<int> param, in TagData tagData)
    {
        int sum = 0;
        for (int i = 0; i < param.Length - 1; i += 2)
        {
            if (tagData.Contains((byte)param[i]))
                sum += param[i + 1];
        }
        return sum / 100f;
    }

    /// <summary>The top of the chain that starts at start's entity; always true. Main thread.</summary>
    public static bool TryFindRootInstigator(EntityManager manager, Instigator start, out Instigator root) =>
        TryFindRootInstigator(manager.GetComponentLookup<Instigator>(readOnly: true), start, out root);

    /// <summary>The top of the chain above an entity; false when the entity has no instigator.</summary>
    public static bool TryFindRootInstigator(ComponentLookup<Instigator> instigators, Entity start, out Instigator root)
    {
        root = default;
        if (!instigators.TryGetComponent(start, out var first) || first.Value == Entity.Null)
            return false;
        return TryFindRootInstigator(instigators, first, out root);
    }

    /// <summary>
    /// The top of the chain that starts at start's entity: links are followed until a null link, a self link or an
    /// entity without one; always true. A loop without a self link ends after 64 links.
    /// </summary>
    public static bool TryFindRootInstigator(ComponentLookup<Instigator> instigators, Instigator start, out Instigator root)
    {
        root = start;
        var current = start.Value;
        for (int i = 0; i < MaxInstigatorLinks; i++)
        {
            if (!instigators.TryGetComponent(current, out var next) || next.Value == Entity.Null)
                break;
            root = next;
            if (next.Value == current)
                break;
            current = next.Value;
        }
        return true;
    }
}
