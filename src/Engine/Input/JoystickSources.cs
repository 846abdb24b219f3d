using System.Numerics;

namespace Engine.Input;

/// <summary>Turns keys and pointer drags into joystick directions in the joystick's range.</summary>
public static class JoystickSources
{
    /// <summary>
    /// W/Up, S/Down, A/Left and D/Right as unit steps on each axis; opposite keys cancel, and diagonals give (±1, ±1),
    /// as a square joystick gate does.
    /// </summary>
    public static Vector2 FromKeys(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        float x = Axis(input.IsHeld(Key.D) || input.IsHeld(Key.Right), input.IsHeld(Key.A) || input.IsHeld(Key.Left));
        float y = Axis(input.IsHeld(Key.W) || input.IsHeld(Key.Up), input.IsHeld(Key.S) || input.IsHeld(Key.Down));
        return new Vector2(x, y);
    }

    /// <summary>
    /// A drag on the screen from its start to the pointer, scaled so that <paramref name="radiusPixels"/> is full
    /// deflection and capped there; screen y grows downwards, joystick y upwards.
    /// </summary>
    public static Vector2 FromDrag(Vector2 startPixels, Vector2 currentPixels, float radiusPixels)
    {
        if (!(radiusPixels > 0f))
            throw new ArgumentOutOfRangeException(nameof(radiusPixels), radiusPixels, "A drag radius must be above 0 pixels.");
        var offset = currentPixels - startPixels;
        var direction = new Vector2(offset.X, -offset.Y) / radiusPixels;
        float length = direction.Length();
        return length > 1f ? direction / length : direction;
    }

    private static float Axis(bool positive, bool negative) => (positive ? 1f : 0f) - (negative ? 1f : 0f);
}
