namespace Engine.Rendering;

/// <summary>
/// The size of the surface the game draws on, in pixels. The window backend sets it every frame; headless runs keep
/// a phone's portrait screen. Screen coordinates have their origin at the top-left corner, x to the right, y down.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1080;
    public const int DefaultHeight = 1920;

    public static int Width { get; private set; } = DefaultWidth;

    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>Width over height in floating point.</summary>
    public static float Aspect => (float)Width / Height;

    /// <summary>Throws for a size below one pixel, which no camera could map onto.</summary>
    public static void SetSize(int width, int height)
    {
        if (width < 1 || height < 1)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height}", "A screen needs at least one pixel in each direction; skip frames of a minimised window instead.");
        Width = width;
        Height = height;
    }
}
