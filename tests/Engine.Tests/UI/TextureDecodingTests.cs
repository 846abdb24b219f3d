/*
 * Checks that PNG and JPEG bytes decode to the right size and RGBA pixels, and that loading into
 * an existing texture either replaces it or leaves it alone.
 */
using Engine.Rendering;

namespace Engine.Tests.UI;

public class TextureDecodingTests
{
    [Fact]
    public void Png_and_jpeg_bytes_decode_to_their_size_and_pixels()
    {
        var png = Texture.Decode("green", TinyPictures.Png(3, 2, 0, 255, 0));
        Assert.Equal((3, 2), (png.Width, png.Height));
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, png.Rgba[..4]);

        var jpeg = Texture.Decode("red", TinyPictures.RedJpeg4x2);
        Assert.Equal((4, 2), (jpeg.Width, jpeg.Height));
        // JPEG is lossy, so the red pixel is checked against a range and not an exact value.
        Assert.InRange(jpeg.Rgba[0], 240, 255);
        Assert.InRange(jpeg.Rgba[1], 0, 15);
    }

    [Fact]
    public void LoadImage_replaces_a_placeholder_and_leaves_it_unchanged_for_bad_bytes()
    {
        var texture = new Texture("placeholder", 2, 2);
        Assert.False(texture.LoadImage([1, 2, 3, 4]));
        // The version counts successful loads only, so it stays at 0 here and becomes 1 below.
        Assert.Equal((2, 2, 0), (texture.Width, texture.Height, texture.Version));

        Assert.True(texture.LoadImage(TinyPictures.Png(5, 7, 1, 2, 3)));
        Assert.Equal((5, 7, 1), (texture.Width, texture.Height, texture.Version));
        // Decode throws on bad bytes, where LoadImage returns false.
        Assert.Throws<InvalidDataException>(() => Texture.Decode("junk", [0x89, 0x50]));
    }
}
