using System.Numerics;

namespace Combat.Damage.Components;

// A running hit flash on a unit; the presentation plays it. Enableable: an ended flash turns its bit off and the next
// hit turns it on with its new values, so units that are hit again and again move no rows.
public struct HitVisualEffect : Entities.IEnableableComponent
{
    public bool maskProgress;

    // Seconds.
    public float Time;
    public float MaxTime;
    public float VerticalScale;
    public Vector4 Color;
}
