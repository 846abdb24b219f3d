namespace Combat.Motion.Components;

// A velocity that changes over time.
public struct VelocityChange
{
}
