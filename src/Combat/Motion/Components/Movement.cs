using System.Numerics;

namespace Combat.Motion.Components;

public struct Movement
{
    // Degrees, clockwise from +y.
    public float rotation;

    // Units per second.
    public Vector2 velocity;
}
