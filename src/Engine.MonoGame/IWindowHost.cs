namespace Engine.MonoGame;

/// <summary>The program inside a <see cref="DesktopWindow"/>. Every call comes on the main thread.</summary>
public interface IWindowHost
{
    /// <summary>After the devices were read into the engine's input state and the screen size set, before drawing.</summary>
    void Update(DesktopWindow window);

    /// <summary>After the frame was drawn; the window's screenshot shows this frame now.</summary>
    void Drawn(DesktopWindow window);

    /// <summary>When the window closes, by the host or the user; the last frame can still be saved.</summary>
    void Closing(DesktopWindow window);

    /// <summary>
    /// When the window's display went away (the window killed, its server gone) with <paramref name="reason"/>; the
    /// last frame may still be saved. The process ends with code 1 when this returns.
    /// </summary>
    void DisplayLost(DesktopWindow window, string reason);
}
