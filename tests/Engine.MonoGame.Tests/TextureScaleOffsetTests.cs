using System.Numerics;
using Engine.Rendering;

namespace Engine.MonoGame.Tests;

public sealed class TextureScaleOffsetTests
{
    private static readonly Texture Image = new("strip", 64, 32);

    // The picture covers u 0.25 to 0.5 and the whole height of a 64 x 32 texture; v counts from the bottom, pixel
    // rows from the top.
    [Theory]
    [InlineData(1f, 1f, 0f, 0f, 16, 0, 16, 32, false, false)]
    [InlineData(2f, 1f, 0.25f, 0f, 48, 0, 32, 32, false, false)]
    [InlineData(1f, 0.5f, 0f, 0.5f, 16, 0, 16, 16, false, false)]
    [InlineData(1f, 0.5f, 0f, -0.25f, 16, 24, 16, 16, false, false)]
    [InlineData(-1f, 1f, 1f, 0f, 32, 0, 16, 32, true, false)]
    [InlineData(1f, -1f, 0f, 1f, 16, 0, 16, 32, false, true)]
    public void Tiling_scales_and_offset_moves_the_coordinates_before_they_become_pixels(float sx, float sy, float ox, float oy,
        int x, int y, int width, int height, bool flipX, bool flipY)
    {
        var source = TextureScaleOffset.Source(Image, new Vector2(0.25f, 0f), new Vector2(0.5f, 1f), new Vector4(sx, sy, ox, oy), out bool backX, out bool backY);

        Assert.Equal((x, y, width, height), (source.X, source.Y, source.Width, source.Height));
        Assert.Equal((flipX, flipY), (backX, backY));
    }
}
