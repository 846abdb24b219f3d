using Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineTexture = Engine.Rendering.Texture;
using NVector2 = System.Numerics.Vector2;

namespace Engine.MonoGame;

internal sealed partial class SpriteDrawRenderer
{
    // A picture whose material scales and offsets its texture coordinates may reach past its texture, where it
    // repeats; so it is drawn with a wrapping sampler. False, drawing nothing, for a material without the property.
    private bool ScaledAndOffset(QuadBatch batch, Texture2D texture, EngineTexture image, NVector2 uvMin, NVector2 uvMax, Material? material,
        NVector2 center, NVector2 right, NVector2 up, Color tint, BlendState blend, SamplerState sampler)
    {
        if (material == null || !material.HasProperty(TextureScaleOffset.MainTexture))
            return false;
        var source = TextureScaleOffset.Source(image, uvMin, uvMax, material.GetVector(TextureScaleOffset.MainTexture), out bool flipX, out bool flipY);
        batch.SetState(blend, SamplerState.PointWrap);
        Quad(batch, texture, source, center, flipX ? -right : right, flipY ? -up : up, 1f, tint);
        batch.SetState(blend, sampler);
        return true;
    }

    private static NVector2 UvMin(Sprite sprite) => new((float)sprite.Rect.X / sprite.Texture.Width, (float)sprite.Rect.Y / sprite.Texture.Height);

    private static NVector2 UvMax(Sprite sprite) =>
        new((float)(sprite.Rect.X + sprite.Rect.Width) / sprite.Texture.Width, (float)(sprite.Rect.Y + sprite.Rect.Height) / sprite.Texture.Height);
}
