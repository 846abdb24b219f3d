using System.Numerics;

namespace Combat.Spatial;

// A 2D box by centre and half sizes. Matrices are System.Numerics' Matrix3x2, which multiplies row vectors: its rows
// (M11, M12) and (M21, M22) are the first two columns of the column-vector 3x3 matrix and (M31, M32) is the third.
public struct AABB2D
{
    public Vector2 Center;
    public Vector2 Extents;

    public AABB2D(Vector2 center, Vector2 extents)
    {
        Center = center;
        Extents = extents;
    }

    public readonly Vector2 Min => Center - Extents;

    public readonly Vector2 Max => Center + Extents;

    // Edges belong to the box.
    public readonly bool Contains(Vector2 point) =>
        point.X >= Center.X - Extents.X && point.X <= Center.X + Extents.X
        && point.Y >= Center.Y - Extents.Y && point.Y <= Center.Y + Extents.Y;

    // 0 inside the box and on its edges.
    public readonly float DistanceSq(Vector2 point)
    {
        float dx = MathF.Max(MathF.Abs(point.X - Center.X), Extents.X) - Extents.X;
        float dy = MathF.Max(MathF.Abs(point.Y - Center.Y), Extents.Y) - Extents.Y;
        return dx * dx + dy * dy;
    }

    // Half sizes of the axis-aligned box around a box of half sizes e whose axes are turned into m0 and m1.
    public static Vector2 RotateExtents(Vector2 extents, Vector2 m0, Vector2 m1) => new(
        MathF.Abs(extents.X * m0.X) + MathF.Abs(extents.Y * m1.X),
        MathF.Abs(extents.X * m0.Y) + MathF.Abs(extents.Y * m1.Y));

    // The axis-aligned box around the transformed box.
    public static AABB2D Transform(Matrix3x2 matrix, AABB2D box)
    {
        var c0 = new Vector2(matrix.M11, matrix.M12);
        var c1 = new Vector2(matrix.M21, matrix.M22);
        var c2 = new Vector2(matrix.M31, matrix.M32);
        return new AABB2D(c0 * box.Center.X + c1 * box.Center.Y + c2, RotateExtents(box.Extents, c0, c1));
    }

    public static Vector2 Transform(Matrix3x2 matrix, Vector2 point) =>
        new Vector2(matrix.M11, matrix.M12) * point.X + new Vector2(matrix.M21, matrix.M22) * point.Y + new Vector2(matrix.M31, matrix.M32);

    // The system's own text, without a closing parenthesis.
    public override readonly string ToString() => string.Format("AABB2D(Center:{0}, Extents:{1}", Center, Extents);
}
