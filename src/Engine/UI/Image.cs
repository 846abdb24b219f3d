using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

/// <summary>The direction a filled image grows in.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>
/// A user-interface picture: a sprite stretched over its rectangle in a colour, whole, nine-sliced, or filled in
/// part along one axis. An image without a sprite is a plain colour rectangle.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>0 grows from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get; set; }

    /// <summary>The shown share of a filled image, clamped to [0, 1]; NaN reads as 0.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sizes the rectangle to the sprite's pixels; does nothing without a sprite.</summary>
    public void SetNativeSize()
    {
        if (Sprite is not { } sprite)
            return;
        var rect = RectTransform;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new System.Numerics.Vector2(sprite.Rect.Width, sprite.Rect.Height);
    }

    protected internal override ViewComponent? CopyFor(ViewObject target)
    {
        var copy = new Image
        {
            Sprite = Sprite,
            Type = Type,
            FillMethod = FillMethod,
            FillOrigin = FillOrigin,
            FillAmount = FillAmount,
        };
        CopyGraphicTo(copy);
        return copy;
    }
}
