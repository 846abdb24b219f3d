using Entities;

namespace Combat.Items.Components;

// Drops a unit leaves whatever killed it: drop-item ids below 1000, item ids from 1000 up (mapped through the
// extra-drops table). At most 15.
public struct ExtraDropItemOnDead
{
    public FixedList64Bytes<int> ExtraDrops;
}
