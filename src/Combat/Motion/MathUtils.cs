using System.Numerics;

namespace Combat.Motion;

// Pure vector and angle helpers, safe on any thread. Headings are degrees with 0 along +y growing clockwise
// (the vector of heading h is (sin h, cos h)); only GetAngle and TranslationPoint measure from +x
// counter-clockwise. The arena's (x, y) is the engine's (x, z). The float and double steps are fixed because
// callers compare results bit for bit across runs.
//
// Matrices are System.Numerics', which multiplies row vectors: what a column-vector library calls column j is
// row j here (Matrix4x4.M11..M13 is column 0, M41..M43 the translation; Matrix3x2 likewise).
public static partial class MathUtils
{
    public const float Rad2Deg = 57.29578f;
    public const float Deg2Rad = 0.017453292f;
    public const float PI = 3.1415927f;

    public static float GetAngleDegree(Vector2 v) => MathF.Atan2(v.Y, v.X) * -Rad2Deg + 90f;

    public static float GetAngleDegree(Vector3 v) => MathF.Atan2(v.Z, v.X) * -Rad2Deg + 90f;

    public static float GetAngleDegree(float a, float b) => MathF.Atan2(b, a) * -Rad2Deg + 90f;

    // Degrees from +x, counter-clockwise.
    public static float GetAngle(Vector2 v) => MathF.Atan2(v.Y, v.X) * Rad2Deg;

    public static float GetAngle(Vector3 v) => GetAngle(new Vector2(v.X, v.Z));

    public static Vector2 AngleToVec2(float angle)
    {
        float a = angle * Deg2Rad;
        return new Vector2(MathF.Sin(a), MathF.Cos(a));
    }

    // Whole turns, judged on the angle truncated to an integer, give the identity; so does every angle strictly
    // between -1 and 1.
    public static Quaternion AngleToQuaternion(float angle)
    {
        if ((int)angle % 360 == 0)
            return Quaternion.Identity;
        float a = angle * Deg2Rad;
        return new Quaternion(0f, MathF.Sin(a / 2f), 0f, MathF.Cos(a / 2f));
    }

    // 1 for headings in [0, 180) (facing right), -1 for [180, 360). The remainder keeps the sign of its first
    // operand, so every degree at or below -360 gives 1.
    public static int GetAngleSign(float degree) => 180f - (degree + 360f) % 360f > 0f ? 1 : -1;

    public static int GetAngleSign(Quaternion q) => GetAngleSign(ToEuler(q).Y * Rad2Deg);

    public static Vector2 Perpendicular(Vector2 d) => new(-d.Y, d.X);

    public static Vector3 To3(Vector2 v, float y) => new(v.X, y, v.Y);

    // The z argument is not used: the result always lies in z = 0.
    public static Vector3 XYZ(Vector2 v, float z) => new(v.X, v.Y, 0f);

    public static Vector2 To2(Vector3 v) => new(v.X, v.Z);

    public static Vector3 To3(Vector3 v, float y) => new(v.X, y, v.Z);

    // Radians, computed in double precision; the middle angle saturates at +-pi/2 as a float would give it.
    public static Vector3 ToEuler(Quaternion q)
    {
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        double ex = Math.Atan2(2.0 * (y * z + x * w), 1.0 - 2.0 * (x * x + y * y));
        double sin = 2.0 * (y * w - x * z);
        double ey = Math.Abs(sin) >= 1.0 ? Math.CopySign(1.5707963705062866, sin) : Math.Asin(sin);
        double ez = Math.Atan2(2.0 * (x * y + z * w), 1.0 - 2.0 * (y * y + z * z));
        return new Vector3((float)ex, (float)ey, (float)ez);
    }

    public static Vector3 GetScale(Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());

    // Scales the three basis vectors and leaves the translation alone.
    public static Matrix4x4 ScaleBy(Matrix4x4 m, Vector3 s)
    {
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X; m.M14 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y; m.M24 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z; m.M34 *= s.Z;
        return m;
    }

    // The 2x2 part of a: its translation takes no part.
    public static Vector2 transform(Matrix3x2 a, Vector2 b) =>
        new(a.M11 * b.X + a.M21 * b.Y, a.M12 * b.X + a.M22 * b.Y);

    // Turns a point clockwise by degree, scales it, then moves it by t.
    public static Matrix3x2 TRS(Vector2 t, float degree, float scale)
    {
        float rad = degree * Deg2Rad;
        float c = MathF.Cos(rad);
        float n = MathF.Sin(rad);
        return new Matrix3x2(c * scale, -n * scale, n * scale, c * scale, t.X, t.Y);
    }
}
