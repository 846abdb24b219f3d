using System.Numerics;

namespace Combat.Motion.Components;

// The position on the arena plane; for an entity attached to a source, the offset from that source.
public struct LocalTranslation
{
    public Vector2 Value;
}
