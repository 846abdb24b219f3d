using System.Numerics;

namespace Combat.Motion.Components;

// Pulls the carrier back towards a fixed point while it stays within Radius of it.
public struct AttractToSource
{
    public Vector2 SourcePos;

    // Velocity added per pass at the point itself, falling linearly to 0 at Radius.
    public float Speed;

    // World units.
    public float Radius;
}
