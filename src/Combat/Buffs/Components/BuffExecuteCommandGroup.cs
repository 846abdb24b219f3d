using Entities;

namespace Combat.Buffs.Components;

public struct BuffExecuteCommandGroup
{
    // At most 7 action groups.
    public FixedList32Bytes<int> Groups;
    public float Duration;
}
