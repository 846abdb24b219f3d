using System.Numerics;

namespace Combat.Damage.Components;

// A trigger rectangle of half sizes Extent, turned with the entity. The offset is in the entity's own frame.
public struct BoxColliderData
{
    public Vector2 Extent;
    public Vector2 Offset;
}
