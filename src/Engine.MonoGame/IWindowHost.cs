namespace Engine.MonoGame;

/// <summary>The program inside a <see cref="DesktopWindow"/>. Both calls come on the main thread, once per frame.</summary>
public interface IWindowHost
{
    /// <summary>After the devices were read into the engine's input state and the screen size set, before drawing.</summary>
    void Update(DesktopWindow window);

    /// <summary>After the frame was drawn; the window's screenshot shows this frame now.</summary>
    void Drawn(DesktopWindow window);

    /// <summary>When the window closes, by the host or the user; the last frame can still be saved.</summary>
    void Closing(DesktopWindow window);
}
