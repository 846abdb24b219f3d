using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws in its object's rectangle: a colour, whether it is drawn, and whether it catches taps
/// for the buttons and fields on its object or above it.
/// </summary>
public abstract class Graphic : ViewComponent
{
    public Vector4 Color { get; set; } = Vector4.One;

    public bool Enabled { get; set; } = true;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>The rectangle of its object, added when missing.</summary>
    public RectTransform RectTransform => RectTransform.Of(Owner);

    /// <summary>Drawn this frame: enabled, alive and on an active object.</summary>
    public bool IsVisible => Enabled && !IsDestroyed && Owner.ActiveInHierarchy;

    private protected void CopyGraphicTo(Graphic copy)
    {
        copy.Color = Color;
        copy.Enabled = Enabled;
        copy.RaycastTarget = RaycastTarget;
    }
}
