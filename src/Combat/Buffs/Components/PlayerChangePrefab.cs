using Entities;

namespace Combat.Buffs.Components;

// The models a unit was changed to, in the order applied; the last one shows while the list is not empty.
public struct PlayerChangePrefab
{
    public FixedList32Bytes<int> ModelDefIds;
}
