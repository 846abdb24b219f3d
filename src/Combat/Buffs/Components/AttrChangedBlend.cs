/*
 * Keeps four separate running totals for one attribute: additions and reductions, each by value
 * and by percent. Add and Get choose the field from the condition type, so both switches must map
 * a type to the same field.
 */
using static Combat.Buffs.EnumDefine;

namespace Combat.Buffs.Components;

// The accumulated change of one watched attribute, one accumulator per attribute-changed condition type.
public struct AttrChangedBlend : IEquatable<AttrChangedBlend>
{
    public float AttrAddVal;
    public float AttrAddPercent;
    public float AttrReduceVal;
    public float AttrReducePercent;

    /// <summary>Adds <paramref name="value"/> to the accumulator of condition type 35 to 38; other types change nothing.</summary>
    public static void Add(ref AttrChangedBlend blend, int type, float value)
    {
        switch (type)
        {
            case TriggerType.AttrChangedAddVal: Accumulate(ref blend.AttrAddVal, value); break;
            case TriggerType.AttrChangedAddPercent: Accumulate(ref blend.AttrAddPercent, value); break;
            case TriggerType.AttrChangedReduceVal: Accumulate(ref blend.AttrReduceVal, value); break;
            case TriggerType.AttrChangedReducePercent: Accumulate(ref blend.AttrReducePercent, value); break;
        }
    }

    /// <summary>
    /// A type outside the four reads as 0, the same as an attribute that has not changed.
    /// </summary>
    internal readonly float Get(int type) => type switch
    {
        TriggerType.AttrChangedAddVal => AttrAddVal,
        TriggerType.AttrChangedAddPercent => AttrAddPercent,
        TriggerType.AttrChangedReduceVal => AttrReduceVal,
        TriggerType.AttrChangedReducePercent => AttrReducePercent,
        _ => 0f,
    };

    /// <summary>
    /// The bounds span the whole finite float range, so they set no practical limit on a total.
    /// </summary>
    private static void Accumulate(ref float accumulator, float value) =>
        StatUtils.Modify(ref accumulator, value, true, float.MinValue, float.MaxValue);

    /// <summary>
    /// float.Equals treats NaN as equal to NaN, unlike ==, so a blend always equals itself.
    /// </summary>
    public readonly bool Equals(AttrChangedBlend other) =>
        AttrAddVal.Equals(other.AttrAddVal) && AttrAddPercent.Equals(other.AttrAddPercent)
        && AttrReduceVal.Equals(other.AttrReduceVal) && AttrReducePercent.Equals(other.AttrReducePercent);

    public override readonly bool Equals(object? obj) => obj is AttrChangedBlend other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(AttrAddVal, AttrAddPercent, AttrReduceVal, AttrReducePercent);
}
