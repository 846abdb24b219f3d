using System.Numerics;

namespace Combat.Motion.Components;

// A destination in the space of LocalTranslation; while present it replaces velocity integration.
public struct MoveToPos
{
    public Vector2 Value;
}
