using System.Buffers.Binary;

namespace Engine.Rendering;

/// <summary>
/// An image: its size and either RGBA pixels (row 0 at the top) or the PNG file it was read from, which the window
/// backend decodes when it first draws the texture. Headless runs only need the size, read from the PNG header.
/// </summary>
public sealed partial class Texture
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public Texture(string name, int width, int height, byte[]? rgba = null)
    {
        if (width < 1 || height < 1)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height}", "A texture needs at least one pixel in each direction.");
        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
    }

    private Texture(string name, int width, int height, byte[] rgba, byte[] png)
        : this(name, width, height, rgba) => Png = png;

    public string Name { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The pixels of a texture made in memory; empty for one read from a PNG.</summary>
    public byte[] Rgba { get; private set; }

    /// <summary>The encoded image of a texture read from a PNG, or none.</summary>
    public byte[]? Png { get; private set; }

    /// <summary>A texture of the PNG bytes; throws <see cref="InvalidDataException"/> when they are not a PNG.</summary>
    public static Texture FromPng(string name, byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        // The signature, then the IHDR chunk: length, type, width, height (big-endian).
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(PngSignature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException($"{name} is not a PNG image.");
        int width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4));
        int height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4));
        if (width < 1 || height < 1)
            throw new InvalidDataException($"{name} has a size of {width} x {height}; a PNG needs at least one pixel in each direction.");
        return new Texture(name, width, height, [], png);
    }

    /// <summary>Reads a PNG file; throws when it cannot be read or is not a PNG.</summary>
    public static Texture LoadPng(string path) => FromPng(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    public override string ToString() => Name;
}
