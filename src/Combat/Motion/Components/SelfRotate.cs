using Entities;

namespace Combat.Motion.Components;

// A constant spin.
[Claims(typeof(LocalRotation))]
public struct SelfRotate
{
    // Turns per second; negative spins counter-clockwise.
    public float CirclesPerSecond;
}
