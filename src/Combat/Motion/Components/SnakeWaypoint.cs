using System.Numerics;
using Entities;

namespace Combat.Motion.Components;

// A point of a chain head's trail, oldest first.
public struct SnakeWaypoint : IBufferElement
{
    public Vector2 Pos;

    // Distance to the element before it; 0 for the first point of an empty trail.
    public float DeltaDistance;
}
