using System.Numerics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// An orthographic camera that looks straight down onto the arena plane from its view object's world position:
/// arena x runs to the right of the screen and arena y (engine z) up. Its rotation plays no part in the view.
/// </summary>
public sealed class Camera : ViewComponent
{
    private static Camera? _main;
    private float _orthographicSize = 5f;

    /// <summary>The camera the game draws with; none when none was set or its view object was destroyed.</summary>
    public static Camera? Main
    {
        get => _main is { IsDestroyed: false } ? _main : null;
        set => _main = value;
    }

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

    /// <summary>RGBA in [0, 1], cleared behind everything drawn.</summary>
    public Vector4 BackgroundColor { get; set; } = new(0.1f, 0.11f, 0.13f, 1f);

    /// <summary>The arena point at the centre of the view: the x and z of the camera's world position.</summary>
    public Vector2 ViewCenter
    {
        get
        {
            var position = Owner.Position;
            return new Vector2(position.X, position.Z);
        }
    }

    /// <summary>Half the visible width and height in world units: (aspect × size, size).</summary>
    public Vector2 ViewHalfExtents => new(Screen.Aspect * _orthographicSize, _orthographicSize);

    /// <summary>Screen pixels per world unit, the same in both directions.</summary>
    public float PixelsPerUnit => Screen.Height / (2f * _orthographicSize);

    /// <summary>The screen point (pixels from the top-left corner) where an arena point appears.</summary>
    public Vector2 WorldToScreenPoint(Vector2 arenaPoint)
    {
        var offset = (arenaPoint - ViewCenter) * PixelsPerUnit;
        return new Vector2(Screen.Width * 0.5f + offset.X, Screen.Height * 0.5f - offset.Y);
    }

    /// <summary>
    /// The viewport point (0 to 1 across the screen from its bottom-left corner) of a world point (x, height, z); the
    /// height becomes the point's z, its distance along the view.
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var half = ViewHalfExtents;
        var center = ViewCenter;
        return new Vector3((world.X - center.X) / (2f * half.X) + 0.5f, (world.Z - center.Y) / (2f * half.Y) + 0.5f, Owner.Position.Y - world.Y);
    }

    /// <summary>The world point seen at a viewport point; its z is the distance below the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var half = ViewHalfExtents;
        var center = ViewCenter;
        return new Vector3(center.X + (viewport.X - 0.5f) * 2f * half.X, Owner.Position.Y - viewport.Z, center.Y + (viewport.Y - 0.5f) * 2f * half.Y);
    }

    /// <summary>The arena point seen at a screen point (pixels from the top-left corner).</summary>
    public Vector2 ScreenToWorldPoint(Vector2 screenPoint)
    {
        float unitsPerPixel = 1f / PixelsPerUnit;
        return ViewCenter + new Vector2(
            (screenPoint.X - Screen.Width * 0.5f) * unitsPerPixel,
            (Screen.Height * 0.5f - screenPoint.Y) * unitsPerPixel);
    }
}
