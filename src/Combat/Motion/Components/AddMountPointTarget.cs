using Entities;

namespace Combat.Motion.Components;

/// <summary>The mount point is looked up in this entity's view instead of the entity's own.</summary>
public struct AddMountPointTarget
{
    public Entity TarEntity;
}
