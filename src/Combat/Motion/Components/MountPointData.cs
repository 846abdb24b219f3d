namespace Combat.Motion.Components;

/// <summary>The named mount point of the owner's view that the entity is pinned to.</summary>
public sealed class MountPointData
{
    public string Path = "";
}
