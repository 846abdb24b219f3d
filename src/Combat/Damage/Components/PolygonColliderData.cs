using System.Numerics;
using Entities;

namespace Combat.Damage.Components;

// A trigger polygon whose vertices are world positions, rewritten by whatever moves it; at most 63 of them.
public struct PolygonColliderData
{
    public FixedList512Bytes<Vector2> Points;
}
