using System.Numerics;

namespace Engine.Input;

/// <summary>
/// What the player holds this frame: the joystick direction and the held keys. The window backend fills it from the
/// devices once per frame before the game's update; tests and scripted runs fill it themselves. Main thread only;
/// nothing here allocates.
/// </summary>
public sealed class InputState
{
    private static InputState _current = new();

    private ulong _held;
    private ulong _heldInPreviousFrame;
    private Vector2 _joystick;

    /// <summary>The state the running program reads.</summary>
    public static InputState Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The joystick direction, +x right and +y up, each component in [-1, 1], so keyboard diagonals reach (1, 1).
    /// Components outside are clamped and NaN reads as 0, so a faulty device never reaches the battle as NaN.
    /// </summary>
    public Vector2 Joystick
    {
        get => _joystick;
        set => _joystick = new Vector2(Sanitize(value.X), Sanitize(value.Y));
    }

    public bool IsHeld(Key key) => (_held & Bit(key)) != 0;

    /// <summary>True in the frame a key went down: held now and not at the previous <see cref="BeginFrame"/>.</summary>
    public bool WasPressed(Key key) => (_held & ~_heldInPreviousFrame & Bit(key)) != 0;

    /// <summary>True in the frame a key came up: held at the previous <see cref="BeginFrame"/> and not now.</summary>
    public bool WasReleased(Key key) => (~_held & _heldInPreviousFrame & Bit(key)) != 0;

    public void SetHeld(Key key, bool held)
    {
        if (held)
            _held |= Bit(key);
        else
            _held &= ~Bit(key);
    }

    /// <summary>Opens a new frame: keys keep their held state, and presses are measured from here.</summary>
    public void BeginFrame() => _heldInPreviousFrame = _held;

    private static ulong Bit(Key key)
    {
        if ((uint)key >= 64u)
            throw new ArgumentOutOfRangeException(nameof(key), key, "The key is not one the engine tracks; use a value of Engine.Input.Key.");
        return 1ul << (int)key;
    }

    private static float Sanitize(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
}
