using Entities;

namespace Combat.Enemies.Components;

// A monster's buff trigger from its wave row: the condition and its buff id.
public struct TriggerBuff
{
    public FixedList32Bytes<int> Arg;
}
