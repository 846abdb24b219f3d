using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The rectangle of a user-interface node: anchors and pivot as fractions of the parent's rectangle, and a size
/// added to the anchored span. The node's position is its view object's local position, which is the pivot
/// relative to the parent's pivot; <see cref="AnchoredPosition"/> reads and writes it relative to the anchors
/// instead. A node under no rectangle anchors to its parent's origin.
/// </summary>
public sealed class RectTransform : ViewComponent
{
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
            var local = Owner.LocalPosition;
            return new Vector2(local.X, local.Y) - AnchorReference();
        }
        set
        {
            var reference = AnchorReference();
            Owner.LocalPosition = new Vector3(value.X + reference.X, value.Y + reference.Y, Owner.LocalPosition.Z);
        }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get
        {
            var anchored = AnchoredPosition;
            return new Vector3(anchored.X, anchored.Y, Owner.LocalPosition.Z);
        }
        set
        {
            var reference = AnchorReference();
            Owner.LocalPosition = new Vector3(value.X + reference.X, value.Y + reference.Y, value.Z);
        }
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
    };
}
