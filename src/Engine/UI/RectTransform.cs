using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The rectangle of a user-interface node: anchors and pivot as fractions of the parent's rectangle, and a size
/// added to the anchored span. <see cref="AnchoredPosition"/> places the pivot relative to the point the anchors
/// give; the layout (<see cref="LayoutTree"/>, run by canvases) turns it into the view object's local position, the
/// pivot relative to the parent's pivot, so a node keeps its place against its anchors when the parent's size
/// changes. A node moved through its view object directly keeps that place: the move is read back as its anchored
/// position. A node under no rectangle anchors to its parent's origin.
/// </summary>
public sealed class RectTransform : ViewComponent
{
    private Vector2 _anchored;
    private Vector3 _applied = new(float.NaN);

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size added to the span between the anchors; the whole size when both anchors are equal.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The rectangle of the nearest ancestor's node, or none.</summary>
    public RectTransform? ParentRect => Owner.Parent?.GetComponent<RectTransform>();

    /// <summary>The node's rectangle in its own units, relative to its pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = SizeDelta;
            if (ParentRect is { } parent)
                size += parent.Rect.Size * (AnchorMax - AnchorMin);
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The pivot relative to the point the anchors give in the parent's rectangle.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Adopt();
            return _anchored;
        }
        set
        {
            _anchored = value;
            Apply(Owner.LocalPosition.Z);
        }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get
        {
            Adopt();
            return new Vector3(_anchored.X, _anchored.Y, Owner.LocalPosition.Z);
        }
        set
        {
            _anchored = new Vector2(value.X, value.Y);
            Apply(value.Z);
        }
    }

    /// <summary>Places every node of a tree from its anchored position, parents before children; allocates nothing.</summary>
    public static void LayoutTree(ViewObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.GetComponent<RectTransform>() is { } rect)
        {
            rect.Adopt();
            rect.Apply(root.LocalPosition.Z);
        }
        var children = root.Children;
        for (int i = 0; i < children.Count; i++)
            LayoutTree(children[i]);
    }

    /// <summary>
    /// Writes the world positions of the rectangle's corners in the order bottom-left, top-left, top-right,
    /// bottom-right; throws when fewer than four places are given.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are written; pass a span of at least four.", nameof(corners));
        var rect = Rect;
        var matrix = Owner.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(rect.X, rect.Y, 0f), matrix);
        corners[1] = Vector3.Transform(new Vector3(rect.X, rect.Y + rect.Height, 0f), matrix);
        corners[2] = Vector3.Transform(new Vector3(rect.X + rect.Width, rect.Y + rect.Height, 0f), matrix);
        corners[3] = Vector3.Transform(new Vector3(rect.X + rect.Width, rect.Y, 0f), matrix);
    }

    /// <summary>The node's rectangle on an object, added with full-size defaults when it has none.</summary>
    public static RectTransform Of(ViewObject node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node.GetComponent<RectTransform>() ?? node.AddComponent<RectTransform>();
    }

    // A local position that the layout did not write was set through the view object: it becomes the anchored one.
    private void Adopt()
    {
        var local = Owner.LocalPosition;
        if (local.X == _applied.X && local.Y == _applied.Y)
            return;
        _anchored = new Vector2(local.X, local.Y) - AnchorReference();
        _applied = local;
    }

    private void Apply(float z)
    {
        var reference = AnchorReference();
        _applied = new Vector3(_anchored.X + reference.X, _anchored.Y + reference.Y, z);
        Owner.LocalPosition = _applied;
    }

    private Vector2 AnchorReference()
    {
        if (ParentRect is not { } parent)
            return Vector2.Zero;
        var parentRect = parent.Rect;
        var anchor = AnchorMin + (AnchorMax - AnchorMin) * Pivot;
        return parentRect.Min + parentRect.Size * anchor;
    }

    protected internal override ViewComponent? CopyFor(ViewObject target) => new RectTransform
    {
        AnchorMin = AnchorMin,
        AnchorMax = AnchorMax,
        Pivot = Pivot,
        SizeDelta = SizeDelta,
        _anchored = _anchored,
        _applied = _applied,
    };
}
