using Engine.Scene;

namespace Combat.Motion.Components;

/// <summary>The mount point resolved inside the entity's own view; kept for the entity's life.</summary>
public sealed class MountPointView
{
    public ViewObject? Trans;
}
