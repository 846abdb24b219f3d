using System.Numerics;

namespace Combat.Motion;

// The small vector steps the steered paths share. Headings are degrees with 0 along +y growing clockwise;
// bearings (MathUtils.GetAngle) measure from +x counter-clockwise.
public static class SteerMath
{
    // The smallest normal float: shorter vectors have no usable direction.
    public const float MinNormal = 1.1754944e-38f;

    public static Vector2 Unit(Vector2 v)
    {
        float sq = v.X * v.X + v.Y * v.Y;
        if (!(sq > MinNormal))
            return Vector2.Zero;
        float length = MathF.Sqrt(sq);
        return new Vector2(v.X / length, v.Y / length);
    }

    public static float Length(Vector2 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y);

    // Clockwise for a positive angle in radians.
    public static Vector2 Turn(Vector2 v, float radians)
    {
        float c = MathF.Cos(radians);
        float s = MathF.Sin(radians);
        return new Vector2(v.X * c + v.Y * s, v.Y * c - v.X * s);
    }

    // The heading's direction vector scaled to speed.
    public static Vector2 AlongHeading(float headingDegrees, float speed)
    {
        float rad = headingDegrees * MathUtils.Deg2Rad;
        return new Vector2(MathF.Sin(rad) * speed, MathF.Cos(rad) * speed);
    }

    // Which way to turn a velocity of bearing a2 towards bearing a1 the short way: -1 counter-clockwise, +1
    // clockwise, 0 when either bearing is exactly 0 (or not a number).
    public static float TurnSign(float a1, float a2)
    {
        if (a1 > 0f && a2 > 0f)
            return a1 > a2 ? -1f : 1f;
        if (a1 > 0f && a2 < 0f)
            return a2 > a1 - 180f ? -1f : 1f;
        if (a1 < 0f && a2 > 0f)
            return a2 > a1 + 180f ? -1f : 1f;
        if (a1 < 0f && a2 < 0f)
            return a1 > a2 ? -1f : 1f;
        return 0f;
    }
}
