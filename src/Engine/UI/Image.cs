using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>A user-interface picture: a sprite drawn in a colour on its view object.</summary>
public sealed class Image : ViewComponent
{
    public Sprite? Sprite { get; set; }
    public Vector4 Color { get; set; } = Vector4.One;
    public bool Enabled { get; set; } = true;
}
