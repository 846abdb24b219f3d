using System.Numerics;

namespace Combat.Damage.Components;

// A trigger circle; for characters also the body radius. The offset is in the entity's own frame.
public struct SphereColliderData
{
    public float Radius;
    public Vector2 Offset;
}
