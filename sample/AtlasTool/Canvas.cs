/*
 * Rasterises filled shapes into a byte buffer laid out as PngWriter.Encode expects it. Rect, Disc
 * and Diamond choose the pixels and Set stores each one, replacing all four bytes without
 * blending, so shapes drawn later cover earlier ones and the order of calls matters.
 */
namespace AtlasTool;

/// <summary>An RGBA image with row 0 at the top and a few filled shapes.</summary>
public sealed class Canvas(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = new byte[width * height * 4];

    public void Fill(uint rgba) => Rect(0, 0, Width, Height, rgba);

    public void Rect(int x, int y, int w, int h, uint rgba)
    {
        for (int j = Math.Max(0, y); j < Math.Min(Height, y + h); j++)
        {
            for (int i = Math.Max(0, x); i < Math.Min(Width, x + w); i++)
                Set(i, j, rgba);
        }
    }

    public void Disc(float cx, float cy, float rx, float ry, uint rgba)
    {
        for (int j = 0; j < Height; j++)
        {
            for (int i = 0; i < Width; i++)
            {
                // Tests the pixel's centre: with cx 16 and rx 8, the middle rows cover columns 8
                // to 23.
                float dx = (i + 0.5f - cx) / rx, dy = (j + 0.5f - cy) / ry;
                if (dx * dx + dy * dy <= 1f)
                    Set(i, j, rgba);
            }
        }
    }

    public void Diamond(float cx, float cy, float r, uint rgba)
    {
        for (int j = 0; j < Height; j++)
        {
            for (int i = 0; i < Width; i++)
            {
                if (MathF.Abs(i + 0.5f - cx) + MathF.Abs(j + 0.5f - cy) <= r)
                    Set(i, j, rgba);
            }
        }
    }

    public void Set(int x, int y, uint rgba)
    {
        // A negative coordinate becomes a huge uint, so one comparison per axis rejects both
        // sides.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return;
        // Colours read 0xRRGGBBAA: 0x3F7FE0FF is stored as 3F, 7F, E0, FF.
        int at = (y * Width + x) * 4;
        Rgba[at] = (byte)(rgba >> 24);
        Rgba[at + 1] = (byte)(rgba >> 16);
        Rgba[at + 2] = (byte)(rgba >> 8);
        Rgba[at + 3] = (byte)rgba;
    }
}
