using Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineTexture = Engine.Rendering.Texture;
using NVector2 = System.Numerics.Vector2;

namespace Engine.MonoGame;

internal sealed partial class SpriteDrawRenderer
{
    // A picture whose material scales and offsets its texture coordinates may reach past its texture, where it
    // repeats; so the batch is restarted around it with a wrapping sampler. False, drawing nothing, for a material
    // without the property.
    private bool TryScaledAndOffset(Texture2D texture, EngineTexture image, NVector2 uvMin, NVector2 uvMax, Material? material, Camera camera,
        NVector2 center, NVector2 right, NVector2 up, Color tint, BlendState blend, SamplerState sampler)
    {
        if (material == null || !material.HasProperty(TextureScaleOffset.MainTexture))
            return false;
        var source = TextureScaleOffset.Source(image, uvMin, uvMax, material.GetVector(TextureScaleOffset.MainTexture), out bool flipX, out bool flipY);
        _batch.End();
        _batch.Begin(SpriteSortMode.Deferred, blend, SamplerState.PointWrap);
        Quad(texture, source, camera, center, flipX ? -right : right, flipY ? -up : up, 1f, tint);
        _batch.End();
        _batch.Begin(SpriteSortMode.Deferred, blend, sampler);
        return true;
    }

    private static NVector2 UvMin(Sprite sprite) => new((float)sprite.Rect.X / sprite.Texture.Width, (float)sprite.Rect.Y / sprite.Texture.Height);

    private static NVector2 UvMax(Sprite sprite) =>
        new((float)(sprite.Rect.X + sprite.Rect.Width) / sprite.Texture.Width, (float)(sprite.Rect.Y + sprite.Rect.Height) / sprite.Texture.Height);
}
