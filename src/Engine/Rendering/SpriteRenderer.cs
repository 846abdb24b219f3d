using System.Numerics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// Shows one sprite lying on the arena plane at its view object: centred on the object's world position, sized by the
/// sprite's pixels per unit times the object's world scale. Every live renderer is listed in <see cref="All"/>, in the
/// order they were made, for the backend to draw under the sprite sheets.
/// </summary>
public sealed class SpriteRenderer : ViewComponent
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
    public bool Enabled { get; set; } = true;

    /// <summary>True when it should show this frame: enabled, with a sprite, on an active object.</summary>
    public bool IsVisible => Enabled && Sprite != null && !IsDestroyed && Owner.ActiveInHierarchy;

    protected internal override ViewComponent? CopyFor(ViewObject target) =>
        new SpriteRenderer { Sprite = Sprite, Color = Color, Enabled = Enabled, DrawMode = DrawMode, Size = Size };

    protected override void OnDestroy() => Live.Remove(this);
}
