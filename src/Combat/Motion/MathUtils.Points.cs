using System.Numerics;
using Mathematics;

namespace Combat.Motion;

public static partial class MathUtils
{
    // Clockwise by angle degrees.
    public static Vector2 Rotate(Vector2 p, float angle)
    {
        float rad = angle * Deg2Rad;
        float c = MathF.Cos(rad);
        float n = MathF.Sin(rad);
        return new Vector2(p.X * c + p.Y * n, p.Y * c - p.X * n);
    }

    // Clockwise by delta radians, passed through degrees on the way.
    public static Vector2 RotateAroundPoint(Vector2 position, Vector2 pivot, float delta) =>
        pivot + Rotate(position - pivot, delta * Rad2Deg);

    // Direction in degrees from +x, counter-clockwise.
    public static Vector2 TranslationPoint(Vector2 point, float direction, float distance)
    {
        float rad = direction * PI / 180f;
        return new Vector2(point.X + MathF.Cos(rad) * distance, point.Y + MathF.Sin(rad) * distance);
    }

    // A negative delta moves away from target; a zero distance always arrives.
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        float dx = target.X - current.X;
        float dy = target.Y - current.Y;
        float sq = (float)((double)dx * dx + (double)dy * dy);
        if (sq == 0f || (maxDistanceDelta >= 0f && (double)maxDistanceDelta * maxDistanceDelta >= sq))
            return target;
        float distance = MathF.Sqrt(sq);
        return new Vector2(current.X + dx / distance * maxDistanceDelta, current.Y + dy / distance * maxDistanceDelta);
    }

    public static Vector2 ClampMagnitude(Vector2 v, float maxLength)
    {
        float sq = v.X * v.X + v.Y * v.Y;
        if ((double)maxLength * maxLength >= sq)
            return v;
        float length = MathF.Sqrt(sq);
        return new Vector2(v.X / length * maxLength, v.Y / length * maxLength);
    }

    // t is not clamped, so it extrapolates.
    public static Vector3 LerpPos(Vector3 start, Vector3 end, float t) =>
        new(start.X + (end.X - start.X) * t, start.Y + (end.Y - start.Y) * t, start.Z + (end.Z - start.Z) * t);

    // Unsigned, in degrees; 0 when either vector is (nearly) zero.
    public static float Angle(Vector2 from, Vector2 to)
    {
        float fromSq = from.X * from.X + from.Y * from.Y;
        float toSq = to.X * to.X + to.Y * to.Y;
        float q = (float)Math.Sqrt((double)fromSq * toSq);
        if (q < 1e-15f)
            return 0f;
        float c = (from.X * to.X + from.Y * to.Y) / q;
        if (!(c <= 1f))
            c = 1f;
        if (c < -1f)
            c = -1f;
        return MathF.Acos(c) * Rad2Deg;
    }

    // Counter-clockwise positive. Exactly opposite vectors have no turning side and give 0, not 180.
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        double cross = (double)from.X * to.Y - (double)from.Y * to.X;
        float sign = cross > 0.0 ? 1f : cross < 0.0 ? -1f : 0f;
        return Angle(from, to) * sign;
    }

    // In [0, length]; a NaN (from a zero or NaN length, or a NaN t) gives 0.
    public static float Repeat(float t, float length)
    {
        float r = t - MathF.Floor(t / length) * length;
        if (r < 0f)
            r = 0f;
        else if (r > length)
            r = length;
        return float.IsNaN(r) ? 0f : r;
    }

    // Goes the short way round: from 350 to 10 passes 360, not 180. t is clamped to [0, 1].
    public static float LerpAngle(float a, float b, float t)
    {
        float d = Repeat(b - a, 360f);
        if (d > 180f)
            d -= 360f;
        return a + d * Math.Clamp(t, 0f, 1f);
    }

    // A point on the unit circle, not inside it; one draw from the generator.
    public static Vector2 RandomInUnitCircle(ref SeededRandom random)
    {
        float rad = (random.NextFloat() * 360f - 180f) * Deg2Rad;
        return new Vector2(MathF.Sin(rad), MathF.Cos(rad));
    }

    // The offset in degrees, to add to the shooting heading, of bullet i (0 .. count - 1) of a fan opening
    // angleTotal degrees. Integer arithmetic throughout, truncating, so steps lose their fractions: 5 bullets
    // over 90 degrees stand 22 apart. Below 0 the bullets alternate to either side of the heading, outwards.
    public static float GetSplitAngle(int i, int count, int angleTotal)
    {
        if (count == 1)
            return 0f;
        if (angleTotal is >= 0 and <= 360)
        {
            int gap = angleTotal % 360 != 0 ? 1 : 0;
            int step = Divide(angleTotal, count - gap);
            return step * i - angleTotal / 2;
        }
        if (angleTotal > 360)
        {
            int r = angleTotal % 360;
            int gap = r != 0 ? 1 : 0;
            int step = Divide(r, count - gap);
            return r / 2 - step * i;
        }
        int opening = unchecked(-angleTotal);
        int sideGap = opening % 360 != 0 ? 1 : 0;
        int sideStep = Divide(opening, count - sideGap);
        float half = count % 2 != 0 ? 0.5f : 0f;
        float side = i % 2 != 0 ? 1f : -1f;
        return (half + (i / 2 + 0.5f) * side) * sideStep;
    }

    // A fan of no bullets, or of one bullet short of its gap, has no step.
    private static int Divide(int value, int divisor) => divisor switch
    {
        0 => 0,
        -1 => unchecked(-value),
        _ => value / divisor,
    };
}
