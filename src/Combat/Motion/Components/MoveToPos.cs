using System.Numerics;
using Entities;

namespace Combat.Motion.Components;

// A destination in the space of LocalTranslation; while present it replaces velocity integration.
[Claims(typeof(LocalTranslation), typeof(LocalRotation))]
public struct MoveToPos
{
    public Vector2 Value;
}
