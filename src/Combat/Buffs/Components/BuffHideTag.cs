using Entities;

namespace Combat.Buffs.Components;

// The buff that may hide the unit; the unit is hidden while that buff's BuffHide.IsHide holds.
public struct BuffHideTag
{
    public Entity BuffEntity;
}
