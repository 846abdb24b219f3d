using Entities;

namespace Combat.Buffs.Components;

public struct DamageFactorData
{
    // At most 7 values.
    public FixedList32Bytes<int> Param;
}
