using System.Numerics;

namespace Combat.Shooting.Components;

// Where the bullet's source stood when the bullet was made.
public struct SourcePosition
{
    public Vector2 Value;
}
