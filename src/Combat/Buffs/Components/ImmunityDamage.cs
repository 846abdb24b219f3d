using Entities;

namespace Combat.Buffs.Components;

// Ability groups whose damage the carrier ignores; at most 31.
public struct ImmunityDamage
{
    public FixedList128Bytes<int> AbilityGroup;
}
