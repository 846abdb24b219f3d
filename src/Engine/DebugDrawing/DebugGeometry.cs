using System.Numerics;

namespace Engine.DebugDrawing;

/// <summary>Outlines of the debug shapes in their own space, for backends that draw them as lines and triangles.</summary>
public static class DebugGeometry
{
    /// <summary>
    /// The four corners of a box turned clockwise by <paramref name="rotationDegrees"/> in a y-up plane, in the order
    /// (−x, −y), (+x, −y), (+x, +y), (−x, +y) of its own axes.
    /// </summary>
    public static void OrientedBoxCorners(Vector2 center, Vector2 halfExtents, float rotationDegrees, Span<Vector2> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException($"An oriented box has 4 corners; the span holds {corners.Length}.", nameof(corners));
        float radians = rotationDegrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(radians);
        // Clockwise in a y-up plane: +y turns towards +x.
        var axisX = new Vector2(cos, -sin) * halfExtents.X;
        var axisY = new Vector2(sin, cos) * halfExtents.Y;
        corners[0] = center - axisX - axisY;
        corners[1] = center + axisX - axisY;
        corners[2] = center + axisX + axisY;
        corners[3] = center - axisX + axisY;
    }

    /// <summary>Segments for a circle that looks round at its size on screen: 12 for a dot, at most 96.</summary>
    public static int CircleSegments(float radiusPixels) =>
        Math.Clamp((int)(MathF.Sqrt(Math.Max(radiusPixels, 0f)) * 6f), 12, 96);
}
