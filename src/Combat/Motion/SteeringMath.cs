using System.Numerics;

namespace Combat.Motion;

// Shared by the steering systems.
public static class SteeringMath
{
    // The smallest normal single: squared lengths at or below it have no usable direction.
    public const float MinNormal = 1.1754944e-38f;

    /// <summary>The unit vector along <paramref name="v"/>, or (0, 0) when it has no usable direction.</summary>
    public static Vector2 NormalizeSafe(Vector2 v)
    {
        float lengthSq = v.LengthSquared();
        return lengthSq > MinNormal ? v / MathF.Sqrt(lengthSq) : Vector2.Zero;
    }
}
