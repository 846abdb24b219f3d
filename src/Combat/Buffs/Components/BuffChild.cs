using Entities;

namespace Combat.Buffs.Components;

// The buff entities a unit carries, in the order they were listed.
public struct BuffChild : IBufferElement
{
    public Entity Value;
}
