using Entities;

namespace Combat.Damage.Components;

// A zone whose circle (radius LocalScale) shrinks through a schedule and hurts the units outside it.
public struct AreaDamageInstigator
{
    // The phases still to come, in schedule order; at most 6.
    public FixedList128Bytes<AreaDamageData> DamageDatas;
    // The phase in force; all zero before the first starts.
    public AreaDamageData Current;
    // The zone's radius when the current phase started.
    public float OriginalRadius;
}
