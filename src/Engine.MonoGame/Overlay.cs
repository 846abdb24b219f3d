/*
 * Formats three numbers in turn into one reused character buffer and appends them, with a filled
 * box, to the caller's debug draw list in screen pixels.
 */
using Engine.DebugDrawing;
using NumericsVector2 = System.Numerics.Vector2;

namespace Engine.MonoGame;

/// <summary>The corner panel with frames per second, ticks per second and the entity count, drawn as screen-space debug entries.</summary>
internal sealed class Overlay
{
    private const float TextSizePixels = 15f;
    private const float LineHeightPixels = 19f;
    private const float MarginPixels = 8f;
    /// <summary>
    /// Half of 132 by 66 pixels; the third text row starts at 8 + 4 + 2 * 19 = 50 and ends at 69,
    /// inside the bottom edge at 74.
    /// </summary>
    private static readonly NumericsVector2 PanelHalfSize = new(66f, 33f);

    private readonly char[] _line = new char[48];

    public void Append(DebugDrawList list, OverlayValues values)
    {
        var origin = new NumericsVector2(MarginPixels, MarginPixels);
        list.Box(origin + PanelHalfSize, PanelHalfSize, DebugColors.Translucent, DebugSpace.Screen, filled: true);
        var text = origin + new NumericsVector2(6f, 4f);
        Span<char> line = _line;
        // TryWrite returns false when the text outgrows the buffer; that row is then left out, and
        // the others keep their fixed offsets.
        if (line.TryWrite($"FPS {values.FramesPerSecond:F1}", out int written))
            list.Text(text, line[..written], DebugColors.White, TextSizePixels);
        if (line.TryWrite($"TPS {values.TicksPerSecond:F1}", out written))
            list.Text(text + new NumericsVector2(0f, LineHeightPixels), line[..written], DebugColors.White, TextSizePixels);
        if (line.TryWrite($"Entities {values.EntityCount}", out written))
            list.Text(text + new NumericsVector2(0f, 2f * LineHeightPixels), line[..written], DebugColors.White, TextSizePixels);
    }
}
