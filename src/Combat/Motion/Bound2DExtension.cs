using System.Numerics;
using Engine.Rendering;

namespace Combat.Motion;

/// <summary>Helpers over axis-aligned boxes given as a centre and a full size.</summary>
public static class Bound2DExtension
{
    /// <summary>Whether the two boxes overlap; boxes that only touch do not.</summary>
    public static bool Intersects(Vector2 positionA, Vector2 scaleA, Vector2 positionB, Vector2 scaleB) =>
        2f * Abs(positionA.X - positionB.X) < scaleA.X + scaleB.X
        && 2f * Abs(positionA.Y - positionB.Y) < scaleA.Y + scaleB.Y;

    public static float Abs(float x) => x >= 0f ? x : -x;

    /// <summary>The camera's position (x, y) and the full size an orthographic camera sees, aspect in floating point.</summary>
    public static Vector2[] BoundValuesFromCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var position = camera.Owner.Position;
        float size = camera.OrthographicSize;
        return [new Vector2(position.X, position.Y), new Vector2((float)Screen.Width / Screen.Height * 2f * size, 2f * size)];
    }
}
