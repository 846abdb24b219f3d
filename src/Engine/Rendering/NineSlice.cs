using System.Numerics;

namespace Engine.Rendering;

/// <summary>One piece of a sliced sprite: its texture pixels and where it lies in the renderer's area.</summary>
/// <param name="Source">Pixels from the texture's bottom-left corner, as <see cref="Sprite.Rect"/>.</param>
/// <param name="Center">World units from the area's centre, x right and y up, before the object's transform.</param>
/// <param name="Size">World units before the object's transform.</param>
public readonly record struct SliceCell(Rectangle Source, Vector2 Center, Vector2 Size);

/// <summary>Cuts a sprite into the nine pieces that fill an area of a given size.</summary>
public static class NineSlice
{
    /// <summary>
    /// Writes the nine cells, bottom row first and left to right, into <paramref name="cells"/> (at least 9 long).
    /// Corners keep their size in world units; when the area is smaller than two borders, both borders of that axis
    /// shrink in proportion. Cells of zero size are still written, so the caller skips them. Allocates nothing.
    /// </summary>
    public static void Cut(Sprite sprite, Vector2 size, Span<SliceCell> cells)
    {
        if (cells.Length < 9)
            throw new ArgumentException($"NineSlice.Cut needs room for 9 cells, got {cells.Length}; pass a span of 9.", nameof(cells));
        var rect = sprite.Rect;
        var border = sprite.Border;
        float ppu = sprite.PixelsPerUnit;
        Span<int> columnPixels = stackalloc int[4];
        Span<int> rowPixels = stackalloc int[4];
        Span<float> columnUnits = stackalloc float[4];
        Span<float> rowUnits = stackalloc float[4];
        Edges(rect.X, rect.Width, border.X, border.Z, ppu, MathF.Abs(size.X), columnPixels, columnUnits);
        Edges(rect.Y, rect.Height, border.Y, border.W, ppu, MathF.Abs(size.Y), rowPixels, rowUnits);
        var origin = new Vector2(-MathF.Abs(size.X), -MathF.Abs(size.Y)) * 0.5f;
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 3; column++)
            {
                var source = new Rectangle(columnPixels[column], rowPixels[row], columnPixels[column + 1] - columnPixels[column],
                    rowPixels[row + 1] - rowPixels[row]);
                var cellSize = new Vector2(columnUnits[column + 1] - columnUnits[column], rowUnits[row + 1] - rowUnits[row]);
                var center = origin + new Vector2(columnUnits[column], rowUnits[row]) + cellSize * 0.5f;
                cells[row * 3 + column] = new SliceCell(source, center, cellSize);
            }
        }
    }

    // The four cut lines of one axis, in texture pixels and in world units from the area's low edge.
    private static void Edges(int start, int length, float lowBorder, float highBorder, float ppu, float extent, Span<int> pixels,
        Span<float> units)
    {
        int low = Math.Clamp((int)lowBorder, 0, length);
        int high = Math.Clamp((int)highBorder, 0, length - low);
        pixels[0] = start;
        pixels[1] = start + low;
        pixels[2] = start + length - high;
        pixels[3] = start + length;
        float lowUnits = low / ppu;
        float highUnits = high / ppu;
        float borders = lowUnits + highUnits;
        if (borders > extent && borders > 0f)
        {
            lowUnits *= extent / borders;
            highUnits *= extent / borders;
        }
        units[0] = 0f;
        units[1] = lowUnits;
        units[2] = extent - highUnits;
        units[3] = extent;
    }
}
