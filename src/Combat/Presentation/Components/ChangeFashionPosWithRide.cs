using System.Numerics;

namespace Combat.Presentation.Components;

public struct ChangeFashionPosWithRide
{
    public Vector3 OffSet;
}
