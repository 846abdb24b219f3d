using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Where a node's rectangle lies on the screen, in pixels from the top-left corner with y down: the corner that is
/// the rectangle's top-left, and the edges from it to the top-right and to the bottom-left corners. A node turned,
/// scaled or mirrored, by itself or through its ancestors, keeps that in its edges.
/// </summary>
public readonly record struct ScreenQuad(Vector2 TopLeft, Vector2 Across, Vector2 Down)
{
    public float Width => Across.Length();

    public float Height => Down.Length();

    /// <summary>True when the rectangle is seen mirrored: its edges turn the other way from the screen's axes.</summary>
    public bool Mirrored => Across.X * Down.Y - Across.Y * Down.X < 0f;

    /// <summary>The screen point at a fraction of the rectangle: u from its left edge, v from its top edge.</summary>
    public Vector2 At(float u, float v) => TopLeft + Across * u + Down * v;

    /// <summary>The part of the rectangle between the fractions u0 to u1 from the left and v0 to v1 from the top.</summary>
    public ScreenQuad Part(float u0, float v0, float u1, float v1) => new(At(u0, v0), Across * (u1 - u0), Down * (v1 - v0));

    /// <summary>
    /// The quad drawn unmirrored: for a mirrored rectangle the far end of its top edge becomes the start and the top
    /// edge runs back, so a picture drawn from there along <see cref="Across"/> and flipped left to right covers it as
    /// the node shows it.
    /// </summary>
    public ScreenQuad Unmirrored => Mirrored ? new ScreenQuad(TopLeft + Across, -Across, Down) : this;

    /// <summary>The turn of the top edge from the screen's x axis in radians, clockwise as the screen shows it.</summary>
    public float Angle => MathF.Atan2(Across.Y, Across.X);

    /// <summary>The quad a node's rectangle covers on a canvas; <paramref name="corners"/> is scratch space of four.</summary>
    public static ScreenQuad Of(Canvas canvas, RectTransform rect, Span<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(rect);
        rect.GetWorldCorners(corners);
        var topLeft = canvas.WorldToScreenPoint(corners[1]);
        var topRight = canvas.WorldToScreenPoint(corners[2]);
        var bottomLeft = canvas.WorldToScreenPoint(corners[0]);
        return new ScreenQuad(topLeft, topRight - topLeft, bottomLeft - topLeft);
    }
}
