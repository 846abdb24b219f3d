using System.Numerics;

namespace Combat.Damage.Components;

public struct HitColorAndScale
{
    // Red, green, blue, alpha in 0..1.
    public Vector4 Color;
    public float Scale;
}
