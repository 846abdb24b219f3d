using System.Numerics;

namespace Combat.Damage.Components;

public struct SectorColliderData
{
    public float RadiusInner;
    public float RadiusOutter;

    // Degrees.
    public float Angle;
    public Vector2 Offset;
}
