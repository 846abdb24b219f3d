using System.Numerics;
using Engine.Scene;

namespace Combat.Presentation;

/// <summary>The charge-up arrow of a boss: its length and width and how far the charge has come (0 to 1).</summary>
public sealed class DirIndicator : ViewComponent
{
    public Vector2 size;
    public float progress;
}

/// <summary>One part of the sector warning; it fills as the charge comes (0 to 1).</summary>
public sealed class SkillWarningConfig : ViewComponent
{
    public float Progress;
}
