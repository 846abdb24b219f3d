using Engine.Scene;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// The render pipeline's data of a base camera: the overlay cameras drawn over its picture, in stack order. The
/// window backend draws every canvas over the battle, so the stack records the set-up; it changes no pixel.
/// </summary>
public sealed class CameraStack : ViewComponent
{
    public List<UICamera> cameraStack { get; } = new();
}
