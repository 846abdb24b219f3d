using Entities;

namespace Combat.Buffs.Components;

// On a unit: the buff that hides it; its buffs keep their stacks while that buff's hide is on.
public struct BuffHideTag
{
    public Entity BuffEntity;
}
