/*
 * Matches BuffHideBySpine's settings, but has no toggle clock or saved radii.
 */
namespace Combat.Buffs.Components;

public struct BuffHideBySkeleton
{
    public float Duration;
    public int Type;
    public float TriggerInterval;
    public float Alpha;
    public float CollisionDiameter;
    public bool IsHide;
}
