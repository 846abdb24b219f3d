namespace Engine.MonoGame;

/// <summary>How the desktop window opens.</summary>
public sealed record WindowSettings
{
    public string Title { get; init; } = "Game";

    /// <summary>Initial client size in pixels; the window stays resizable.</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>Waits for the display's refresh between frames; off runs frames as fast as they are made.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>
    /// When false the keyboard, mouse and gamepad leave <see cref="Engine.Input.InputState.Joystick"/> alone, so a script can
    /// drive it; keys are still read.
    /// </summary>
    public bool JoystickFromDevices { get; init; } = true;
}
