using System.Numerics;
using Entities;

namespace Combat.Damage.Components;

public struct PolygonColliderData
{
    // Vertices in world coordinates, at most 63.
    public FixedList512Bytes<Vector2> Points;
}
