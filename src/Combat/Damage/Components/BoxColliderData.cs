using System.Numerics;

namespace Combat.Damage.Components;

public struct BoxColliderData
{
    // Half sizes.
    public Vector2 Extent;
    public Vector2 Offset;
}
