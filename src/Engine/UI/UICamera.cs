using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The orthographic camera of the user interface. It looks along +z at the x-y plane from its view object's world
/// position, x to the right and y up; canvases in camera mode are laid out in its world. Viewport points run from
/// (0, 0) at the bottom-left corner of the screen to (1, 1) at the top-right.
/// </summary>
public sealed class UICamera : ViewComponent
{
    private float _orthographicSize = 5f;

    /// <summary>Half the visible height in world units; throws for a value that is not above 0.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "An orthographic size must be a finite number above 0.");
            _orthographicSize = value;
        }
    }

    /// <summary>Half the visible width and height in world units: (aspect × size, size).</summary>
    public Vector2 ViewHalfExtents => new(Screen.Aspect * _orthographicSize, _orthographicSize);

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => Screen.Height / (2f * _orthographicSize);

    private Vector2 Center
    {
        get
        {
            var position = Owner.Position;
            return new Vector2(position.X, position.Y);
        }
    }

    /// <summary>The world point seen at a viewport point; the viewport's z becomes the point's z.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var half = ViewHalfExtents;
        var center = Center;
        return new Vector3(
            center.X + (viewport.X - 0.5f) * 2f * half.X,
            center.Y + (viewport.Y - 0.5f) * 2f * half.Y,
            viewport.Z);
    }

    /// <summary>The viewport point of a world point; its z is kept.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var half = ViewHalfExtents;
        var center = Center;
        return new Vector3(
            (world.X - center.X) / (2f * half.X) + 0.5f,
            (world.Y - center.Y) / (2f * half.Y) + 0.5f,
            world.Z);
    }

    /// <summary>The screen pixel (from the top-left corner, y down) where a world point appears.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var viewport = WorldToViewportPoint(world);
        return new Vector2(viewport.X * Screen.Width, (1f - viewport.Y) * Screen.Height);
    }

    /// <summary>The world point (z 0) seen at a screen pixel given from the top-left corner.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / Screen.Width, 1f - screen.Y / Screen.Height, 0f));
}
