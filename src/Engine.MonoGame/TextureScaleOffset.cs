using EngineTexture = Engine.Rendering.Texture;
using NVector4 = System.Numerics.Vector4;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Engine.MonoGame;

/// <summary>
/// A material's "_MainTex_ST": texture coordinates u and v become u × x + z and v × y + w. The coordinates count
/// from the texture's bottom-left corner, and past its edges the picture repeats.
/// </summary>
internal static class TextureScaleOffset
{
    public const string MainTexture = "_MainTex_ST";

    /// <summary>
    /// The source rectangle, in pixels of the decoded image (row 0 at the top), that the coordinates between
    /// <paramref name="uvMin"/> and <paramref name="uvMax"/> (x and y of each) cover after <paramref name="st"/>; it may
    /// reach past the image. A negative tiling runs the picture backward, told by <paramref name="flipX"/> and
    /// <paramref name="flipY"/>; the rectangle itself always runs forward.
    /// </summary>
    public static Rectangle Source(EngineTexture image, System.Numerics.Vector2 uvMin, System.Numerics.Vector2 uvMax, NVector4 st,
        out bool flipX, out bool flipY)
    {
        float left = uvMin.X * st.X + st.Z;
        float right = uvMax.X * st.X + st.Z;
        float bottom = uvMin.Y * st.Y + st.W;
        float top = uvMax.Y * st.Y + st.W;
        flipX = right < left;
        flipY = top < bottom;
        if (flipX)
            (left, right) = (right, left);
        if (flipY)
            (bottom, top) = (top, bottom);
        int x = (int)MathF.Round(left * image.Width);
        int y = (int)MathF.Round((1f - top) * image.Height);
        return new Rectangle(x, y, (int)MathF.Round(right * image.Width) - x, (int)MathF.Round((1f - bottom) * image.Height) - y);
    }
}
