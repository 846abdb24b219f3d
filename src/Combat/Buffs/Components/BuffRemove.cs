using Entities;

namespace Combat.Buffs.Components;

public struct BuffRemove
{
    // At most 15 ids.
    public FixedList64Bytes<int> BuffIds;
}
