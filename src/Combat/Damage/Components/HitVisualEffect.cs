using System.Numerics;

namespace Combat.Damage.Components;

// A running hit flash on a unit; the presentation plays it.
public struct HitVisualEffect
{
    public bool maskProgress;

    // Seconds.
    public float Time;
    public float MaxTime;
    public float VerticalScale;
    public Vector4 Color;
}
