using Entities;

namespace Combat.Items.Components;

// Drop items given on top of the wave's drops.
public struct ExtraDropItemOnDead
{
    public FixedList64Bytes<int> ExtraDrops;
}
