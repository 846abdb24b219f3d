using StbImageSharp;

namespace Engine.Rendering;

public sealed partial class Texture
{
    /// <summary>Bumped each time the pixels are replaced, so a backend knows to upload them again.</summary>
    public int Version { get; private set; }

    /// <summary>A texture of PNG or JPEG bytes decoded to RGBA; throws <see cref="InvalidDataException"/> when they are neither.</summary>
    public static Texture Decode(string name, byte[] encoded)
    {
        var texture = new Texture(name, 1, 1);
        if (!texture.LoadImage(encoded))
            throw new InvalidDataException($"{name} is neither a PNG nor a JPEG image.");
        return texture;
    }

    /// <summary>
    /// Replaces the pixels with a decoded PNG or JPEG picture, taking its size; false, with the texture unchanged,
    /// when the bytes are neither or do not decode.
    /// </summary>
    public bool LoadImage(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        // The decoder signals every kind of malformed input with a plain exception.
        ImageResult picture;
        try
        {
            using var stream = new MemoryStream(encoded, writable: false);
            picture = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception)
        {
            return false;
        }
        if (picture.Width < 1 || picture.Height < 1)
            return false;
        Width = picture.Width;
        Height = picture.Height;
        Rgba = picture.Data;
        Png = null;
        Version++;
        return true;
    }
}
