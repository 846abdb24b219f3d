using Entities;

namespace Combat.Buffs.Components;

// How many disable buffs hold a disabling marker on the unit; the marker goes when the count reaches 0.
public struct ComponentDisableCount : IBufferElement
{
    public ComponentType Type;
    public int Count;
}
