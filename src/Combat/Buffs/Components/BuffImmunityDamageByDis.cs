using Entities;

namespace Combat.Buffs.Components;

public struct BuffImmunityDamageByDis
{
    // At most 31 ids.
    public FixedList128Bytes<int> Groups;
}
