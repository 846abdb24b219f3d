using System.Numerics;
using Engine.Rendering;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace Engine.MonoGame;

/// <summary>
/// Bakes characters of the shipped font into a glyph atlas on the CPU, so a bitmap font exists before any window
/// does. Each glyph's cell is its advance wide and the line high, the glyph drawn white on its baseline.
/// </summary>
public static class FontAtlas
{
    private const string ShippedFont = "Engine.MonoGame.Fonts.DejaVuSans.ttf";
    private const int Padding = 1;

    /// <summary>A font of <paramref name="characters"/> at <paramref name="pixelHeight"/>; characters the font lacks are left out.</summary>
    public static Font Create(string name, string characters, float pixelHeight)
    {
        using var stream = typeof(FontAtlas).Assembly.GetManifestResourceStream(ShippedFont)
            ?? throw new InvalidOperationException($"The font resource {ShippedFont} is missing from {typeof(FontAtlas).Assembly.GetName().Name}; rebuild the backend.");
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        using var source = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(memory.ToArray());
        source.GetMetricsForSize(pixelHeight, out int ascent, out int descent, out int lineHeight);
        int cellHeight = ascent - descent;
        var glyphs = new List<(char Character, int Id, int Advance, int X0, int Y0, int X1, int Y1)>();
        int atlasWidth = Padding;
        foreach (char character in characters)
        {
            if (source.GetGlyphId(character) is not { } id)
                continue;
            source.GetGlyphMetrics(id, pixelHeight, out int advance, out int x0, out int y0, out int x1, out int y1);
            glyphs.Add((character, id, advance, x0, y0, x1, y1));
            atlasWidth += Math.Max(advance, x1) + Padding;
        }
        int atlasHeight = cellHeight + 2 * Padding;
        var rgba = new byte[atlasWidth * atlasHeight * 4];
        var texture = new Texture(name, atlasWidth, atlasHeight, rgba);
        var font = new Font(name, new Material(name) { MainTexture = texture });
        int left = Padding;
        foreach (var g in glyphs)
        {
            int cellWidth = Math.Max(g.Advance, g.X1);
            Rasterize(source, g.Id, pixelHeight, rgba, atlasWidth, left + Math.Max(g.X0, 0), Padding + ascent + g.Y0, g.X1 - g.X0, g.Y1 - g.Y0);
            float u0 = left / (float)atlasWidth, u1 = (left + g.Advance) / (float)atlasWidth;
            // UVs count from the bottom-left corner; the pixels' row 0 is the top.
            float v0 = Padding / (float)atlasHeight, v1 = (Padding + cellHeight) / (float)atlasHeight;
            font.AddCharacter(g.Character, new CharacterInfo(g.Advance, cellHeight,
                new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u0, v1), new Vector2(u1, v1)));
            left += cellWidth + Padding;
        }
        return font;
    }

    private static void Rasterize(IFontSource source, int id, float pixelHeight, byte[] rgba, int stride, int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0)
            return;
        var alpha = new byte[width * height];
        source.RasterizeGlyphBitmap(id, pixelHeight, alpha, 0, width, height, width);
        for (int row = 0; row < height; row++)
        {
            for (int column = 0; column < width; column++)
            {
                int at = ((y + row) * stride + x + column) * 4;
                if (at < 0 || at + 3 >= rgba.Length)
                    continue;
                rgba[at] = 255;
                rgba[at + 1] = 255;
                rgba[at + 2] = 255;
                rgba[at + 3] = alpha[row * width + column];
            }
        }
    }
}
