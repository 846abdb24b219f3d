/*
 * Draws the engine's line renderers as one stretched, turned quad per segment in the main batch,
 * in screen pixels, on the white texture that DrawSkeletons shares.
 */
using Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NVector2 = System.Numerics.Vector2;

namespace Engine.MonoGame;

internal sealed partial class SpriteDrawRenderer
{
    private Texture2D? _pixel;

    // Each segment is the white pixel stretched to the segment's length and the line's width, under the view sprites.
    private void DrawLines()
    {
        var lines = LineRenderer.All;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (!line.IsVisible)
                continue;
            var color = ToColor(line.Color);
            // A line thinner than a pixel is widened to one, so it stays visible when the camera
            // is far out.
            float width = MathF.Max(1f, line.Width * _screen.PixelsPerUnit);
            var points = line.Points;
            for (int p = 0; p + 1 < points.Length; p++)
            {
                var from = _screen.ToScreen(new NVector2(points[p].X, points[p].Z));
                var to = _screen.ToScreen(new NVector2(points[p + 1].X, points[p + 1].Z));
                Segment(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), width, color);
            }
        }
    }

    private void Segment(Vector2 from, Vector2 to, float width, Color color)
    {
        var span = to - from;
        float length = span.Length();
        // The negated test also drops NaN lengths; repeated points give length 0 and no angle
        // worth drawing.
        if (!(length > 0f) || !float.IsFinite(length))
            return;
        _pixel ??= WhitePixel();
        float angle = MathF.Atan2(span.Y, span.X);
        // The origin at the left edge's middle pins the segment to its start and spreads the width
        // evenly to both sides.
        _main.Draw(_pixel, 1, 1, from, color, angle, new Vector2(0f, 0.5f), new Vector2(length, width));
    }

    private Texture2D WhitePixel()
    {
        var pixel = new Texture2D(_device, 1, 1);
        pixel.SetData([Color.White]);
        return pixel;
    }
}
