using System.Numerics;

namespace Combat.Presentation.Components;

// x and y are an extra offset of a mirrored attached view.
public struct ChangeFashionPosWithRide
{
    public Vector3 OffSet;
}
