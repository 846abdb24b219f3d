using System.Numerics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// Draws a polyline through world points on the arena plane (x, 0, y), of a width in world units. Every live renderer
/// is listed in <see cref="All"/>, in the order they were made. Holds at most <see cref="MaxPoints"/> points; setting
/// them allocates nothing.
/// </summary>
public sealed class LineRenderer : Renderer
{
    public const int MaxPoints = 32;

    private static readonly List<LineRenderer> Live = new();
    private readonly Vector3[] _points = new Vector3[MaxPoints];

    public LineRenderer() => Live.Add(this);

    /// <summary>Renderers not yet destroyed; main thread only.</summary>
    public static IReadOnlyList<LineRenderer> All => Live;

    /// <summary>World units.</summary>
    public float Width { get; set; } = 0.1f;

    public Vector4 Color { get; set; } = Vector4.One;

    public int PointCount { get; private set; }

    public ReadOnlySpan<Vector3> Points => _points.AsSpan(0, PointCount);

    /// <summary>True when it should show this frame: enabled, with a segment, on an active object.</summary>
    public bool IsVisible => Enabled && PointCount >= 2 && !IsDestroyed && Owner.ActiveInHierarchy;

    /// <summary>Sets how many points are drawn, clamped to [0, <see cref="MaxPoints"/>].</summary>
    public void SetPointCount(int count) => PointCount = Math.Clamp(count, 0, MaxPoints);

    /// <summary>Sets point <paramref name="index"/>; an index outside the drawn points throws.</summary>
    public void SetPoint(int index, Vector3 point)
    {
        if ((uint)index >= (uint)PointCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The line draws {PointCount} points; set the count first.");
        _points[index] = point;
    }

    protected internal override ViewComponent? CopyFor(ViewObject target) =>
        CopyRendererTo(new LineRenderer { Width = Width, Color = Color });

    protected override void OnDestroy() => Live.Remove(this);
}
