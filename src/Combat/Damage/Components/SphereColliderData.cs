using System.Numerics;

namespace Combat.Damage.Components;

public struct SphereColliderData
{
    public float Radius;
    public Vector2 Offset;
}
