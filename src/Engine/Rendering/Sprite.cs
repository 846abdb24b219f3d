using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A rectangle of a texture drawn as one picture. The rectangle is in pixels from the texture's bottom-left corner
/// (x to the right, y up), as sprite sheets are cut; the pivot is in pixels from the rectangle's bottom-left corner.
/// </summary>
public sealed class Sprite(string name, Texture texture, Rectangle rect, Vector2 pivot, float pixelsPerUnit = 100f)
{
    public string Name { get; } = name;
    public Texture Texture { get; } = texture;
    public Rectangle Rect { get; } = rect;
    public Vector2 Pivot { get; } = pivot;
    public float PixelsPerUnit { get; } = pixelsPerUnit;

    /// <summary>Pixels kept unstretched by sliced drawing: left, bottom, right, top.</summary>
    public Vector4 Border { get; init; }

    /// <summary>The picture's size in world units.</summary>
    public Vector2 Size => new Vector2(Rect.Width, Rect.Height) / PixelsPerUnit;

    public override string ToString() => Name;
}

public readonly record struct Rectangle(int X, int Y, int Width, int Height);
