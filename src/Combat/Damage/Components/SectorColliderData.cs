using System.Numerics;

namespace Combat.Damage.Components;

// A ring sector around the entity's facing. The offset is in the entity's own frame.
public struct SectorColliderData
{
    public float RadiusInner;
    public float RadiusOutter;

    // Degrees: the full opening of the sector.
    public float Angle;
    public Vector2 Offset;
}
