namespace Engine.MonoGame;

/// <summary>How the desktop window opens.</summary>
public sealed record WindowSettings
{
    public string Title { get; init; } = "Game";

    /// <summary>
    /// Initial client size in pixels, scaled down to fit a smaller display (see <see cref="FitTo"/>); the window
    /// stays resizable.
    /// </summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>Waits for the display's refresh between frames; off runs frames as fast as they are made.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>
    /// When false the keyboard, mouse and gamepad leave <see cref="Engine.Input.InputState.Joystick"/> alone, so a script can
    /// drive it; keys are still read.
    /// </summary>
    public bool JoystickFromDevices { get; init; } = true;

    /// <summary>
    /// The client size to open with on a display of the given size: <see cref="Width"/> by <see cref="Height"/> when
    /// that fits within nine tenths of the display each way (the rest is left to the title bar and panels), otherwise
    /// scaled down to fit, keeping the shape. An unknown display size keeps the configured size.
    /// </summary>
    public (int Width, int Height) FitTo(int displayWidth, int displayHeight)
    {
        if (displayWidth <= 0 || displayHeight <= 0)
            return (Width, Height);
        double scale = Math.Min(1.0, Math.Min(displayWidth * 0.9 / Width, displayHeight * 0.9 / Height));
        return (Math.Max(1, (int)(Width * scale)), Math.Max(1, (int)(Height * scale)));
    }
}
