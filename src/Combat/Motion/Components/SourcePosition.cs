using System.Numerics;

namespace Combat.Motion.Components;

// Where the source stood when the entity was spawned.
public struct SourcePosition
{
    public Vector2 Value;
}
