using System.Numerics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// Shows one sprite lying on the arena plane at its view object: centred on the object's world position, sized by the
/// sprite's pixels per unit times the object's world scale. Every live renderer is listed in <see cref="All"/>, in the
/// order they were made. The backend draws those without a material as ground, under the sprite sheets, and those
/// with one over them.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private static readonly List<SpriteRenderer> Live = new();

    public SpriteRenderer() => Live.Add(this);

    /// <summary>Renderers not yet destroyed; main thread only.</summary>
    public static IReadOnlyList<SpriteRenderer> All => Live;

    public SpriteDrawMode DrawMode { get; set; }

    /// <summary>World units, before the object's scale; used by <see cref="SpriteDrawMode.Sliced"/>.</summary>
    public Vector2 Size { get; set; }

    public Sprite? Sprite { get; set; }
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>True when it should show this frame: enabled, with a sprite, on an active object.</summary>
    public bool IsVisible => Enabled && Sprite != null && !IsDestroyed && Owner.ActiveInHierarchy;

    protected internal override ViewComponent? CopyFor(ViewObject target) =>
        CopyRendererTo(new SpriteRenderer { Sprite = Sprite, Color = Color, DrawMode = DrawMode, Size = Size });

    protected override void OnDestroy() => Live.Remove(this);
}
