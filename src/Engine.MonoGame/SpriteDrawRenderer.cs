using Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineTexture = Engine.Rendering.Texture;
using NVector2 = System.Numerics.Vector2;
using NVector4 = System.Numerics.Vector4;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Engine.MonoGame;

/// <summary>
/// Draws the ground's sprite renderers (those without a material), then the frame's sprite-sheet draws in render-queue
/// order, then the active view objects' sprites and particles over them, with SpriteBatch. Each quad lies on the arena
/// plane centred on its position, as the mesh path lays it; colour.w stretches a sheet's height, and a flash colour
/// (colour.xyz) is added in a second, additive pass over the picture's silhouette. View sprites and particles whose
/// material is additive are drawn in that pass too; their materials' "_Color", "_Alpha" and "_Black" tint them, and
/// their "_MainTex_ST" scales and offsets their texture coordinates.
/// </summary>
internal sealed partial class SpriteDrawRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly Dictionary<EngineTexture, (Texture2D Picture, Texture2D Silhouette)> _textures = new(ReferenceEqualityComparer.Instance);
    private int[] _order = new int[16];

    public SpriteDrawRenderer(GraphicsDevice device)
    {
        _device = device;
        _batch = new SpriteBatch(device);
    }

    public void Draw(SpriteDrawList list, Camera? camera)
    {
        if (camera == null)
            return;
        int count = SortByRenderQueue(list.Draws);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp);
        DrawGround(camera);
        for (int i = 0; i < count; i++)
            DrawSheet(list, list.Draws[_order[i]], camera, flashPass: false);
        DrawLines(camera);
        DrawViews(camera, additive: false);
        _batch.End();
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Additive, SamplerState.PointClamp);
        for (int i = 0; i < count; i++)
            DrawSheet(list, list.Draws[_order[i]], camera, flashPass: true);
        DrawViews(camera, additive: true);
        _batch.End();
        DrawOverlays(camera);
    }

    public void Dispose()
    {
        foreach (var (picture, silhouette) in _textures.Values)
        {
            picture.Dispose();
            silhouette.Dispose();
        }
        _textures.Clear();
        _pixel?.Dispose();
        _batch.Dispose();
    }

    // Stable insertion sort of indices, so draws of one queue keep the order they were added in.
    private int SortByRenderQueue(ReadOnlySpan<SpriteDraw> draws)
    {
        if (_order.Length < draws.Length)
            _order = new int[draws.Length * 2];
        for (int i = 0; i < draws.Length; i++)
        {
            int j = i;
            while (j > 0 && draws[_order[j - 1]].Material.RenderQueue > draws[i].Material.RenderQueue)
            {
                _order[j] = _order[j - 1];
                j--;
            }
            _order[j] = i;
        }
        return draws.Length;
    }

    private void DrawGround(Camera camera)
    {
        var renderers = SpriteRenderer.All;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!renderer.IsVisible || renderer.DrawnMaterial != null)
                continue;
            if (renderer.DrawMode == SpriteDrawMode.Sliced)
            {
                DrawSliced(renderer, camera, ToColor(renderer.Color));
                continue;
            }
            var sprite = renderer.Sprite!;
            var owner = renderer.Owner;
            var position = owner.Position;
            float scale = owner.LocalScale.X;
            var size = sprite.Size * scale;
            var texture = Textures(sprite.Texture).Picture;
            var rect = sprite.Rect;
            var source = new Rectangle(rect.X, sprite.Texture.Height - rect.Y - rect.Height, rect.Width, rect.Height);
            Quad(texture, source, camera, new NVector2(position.X, position.Z), new NVector2(size.X, 0f), new NVector2(0f, size.Y), 1f,
                ToColor(renderer.Color));
        }
    }

    private void DrawViews(Camera camera, bool additive)
    {
        var renderers = SpriteRenderer.All;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!renderer.IsVisible || renderer.DrawnMaterial is not { } material || material.Additive != additive)
                continue;
            var sprite = renderer.Sprite!;
            var m = renderer.Owner.LocalToWorldMatrix;
            var size = sprite.Size;
            Picture(sprite, material, camera, new NVector2(m.M41, m.M43), new NVector2(m.M11, m.M13) * size.X, new NVector2(m.M31, m.M33) * size.Y,
                Tint(renderer.Color, material));
        }
        var systems = ParticleSystem.All;
        for (int i = 0; i < systems.Count; i++)
        {
            var system = systems[i];
            if (system.ParticleCount == 0 || !system.Owner.ActiveInHierarchy
                || system.Owner.GetComponent<ParticleSystemRenderer>() is not { Enabled: true, Sprite: { } sprite } renderer
                || renderer.DrawnMaterial is not { } material || material.Additive != additive)
                continue;
            var m = system.Owner.LocalToWorldMatrix;
            float scale = new NVector2(m.M11, m.M13).Length();
            foreach (var particle in system.Particles)
            {
                float t = particle.Progress;
                float side = (system.StartSize + (system.EndSize - system.StartSize) * t) * scale;
                var at = System.Numerics.Vector3.Transform(particle.Position, m);
                var color = NVector4.Lerp(system.StartColor, system.EndColor, t);
                Picture(sprite, material, camera, new NVector2(at.X, at.Z), new NVector2(side, 0f), new NVector2(0f, side), Tint(color, material));
            }
        }
    }

    private void Picture(Sprite sprite, Material material, Camera camera, NVector2 center, NVector2 right, NVector2 up, Color tint)
    {
        var texture = Textures(sprite.Texture).Picture;
        if (TryScaledAndOffset(texture, sprite.Texture, UvMin(sprite), UvMax(sprite), material, camera, center, right, up, tint,
                material.Additive ? BlendState.Additive : BlendState.AlphaBlend, SamplerState.PointClamp))
            return;
        var rect = sprite.Rect;
        var source = new Rectangle(rect.X, sprite.Texture.Height - rect.Y - rect.Height, rect.Width, rect.Height);
        Quad(texture, source, camera, center, right, up, 1f, tint);
    }

    // Textures are premultiplied, so the tint is too.
    private static Color Tint(NVector4 color, Material material)
    {
        var tint = color * material.Color * material.GetVector("_Color", NVector4.One);
        float alpha = tint.W * material.GetFloat("_Alpha", 1f);
        float light = 1f - Math.Clamp(material.GetFloat("_Black", 0f), 0f, 1f);
        if (!(alpha > 0f))
            return Color.Transparent;
        alpha = MathF.Min(alpha, 1f);
        return new Color(tint.X * light * alpha, tint.Y * light * alpha, tint.Z * light * alpha, alpha);
    }

    private void DrawSheet(SpriteDrawList list, in SpriteDraw draw, Camera camera, bool flashPass)
    {
        if (draw.Material.MainTexture is not { } image)
            return;
        var textures = Textures(image);
        var texture = flashPass ? textures.Silhouette : textures.Picture;
        if (draw.Kind == SpriteDrawKind.Instanced)
        {
            for (int i = draw.Start; i < draw.Start + draw.Count; i++)
            {
                var m = list.Matrices[i];
                Sheet(texture, image, camera, new NVector2(m.M41, m.M43), new NVector2(m.M11, m.M13), new NVector2(m.M31, m.M33),
                    list.Uvs[i], list.Colors[i], draw.Alpha, flashPass);
            }
            return;
        }
        var mesh = draw.Mesh!;
        for (int q = 0; q < draw.Count; q++)
        {
            int v = 4 * q;
            if (v + 3 >= mesh.Uvs.Length || v + 3 >= mesh.Colors.Length)
                break;
            var bottomRight = Flat(mesh.Vertices[v]);
            var topLeft = Flat(mesh.Vertices[v + 2]);
            var bottomLeft = Flat(mesh.Vertices[v + 3]);
            var low = mesh.Uvs[v + 3];
            var high = mesh.Uvs[v + 1];
            var uv = new NVector4(high.X - low.X, high.Y - low.Y, low.X, low.Y);
            Sheet(texture, image, camera, (bottomRight + topLeft) * 0.5f, bottomRight - bottomLeft, topLeft - bottomLeft, uv,
                mesh.Colors[v], draw.Alpha, flashPass);
        }
    }

    private void Sheet(Texture2D texture, EngineTexture image, Camera camera, NVector2 center, NVector2 right, NVector2 up, NVector4 uv,
        NVector4 color, float alpha, bool flashPass)
    {
        Color tint;
        if (flashPass)
        {
            if (color.X <= 0f && color.Y <= 0f && color.Z <= 0f)
                return;
            tint = new Color(color.X * alpha, color.Y * alpha, color.Z * alpha, 0f);
        }
        else
        {
            tint = Color.White * alpha;
        }
        // The UV origin is the image's bottom-left corner; the decoded image has row 0 at the top.
        var source = new Rectangle(
            (int)MathF.Round(uv.Z * image.Width),
            (int)MathF.Round((1f - uv.W - uv.Y) * image.Height),
            (int)MathF.Round(uv.X * image.Width),
            (int)MathF.Round(uv.Y * image.Height));
        Quad(texture, source, camera, center, right, up, color.W, tint);
    }

    private void Quad(Texture2D texture, Rectangle source, Camera camera, NVector2 center, NVector2 right, NVector2 up, float stretch, Color tint)
    {
        float width = right.Length();
        float height = up.Length() * stretch;
        if (!(width > 0f) || !(height > 0f) || source.Width <= 0 || source.Height <= 0 || !float.IsFinite(center.X + center.Y))
            return;
        // Clockwise from +y on the arena, which is clockwise on the y-down screen too.
        float angle = MathF.Atan2(up.X, up.Y);
        bool mirrored = right.X * MathF.Cos(angle) - right.Y * MathF.Sin(angle) < 0f;
        float pixels = camera.PixelsPerUnit;
        var screen = camera.WorldToScreenPoint(center);
        var scale = new Vector2(width * pixels / source.Width, height * pixels / source.Height);
        _batch.Draw(texture, new Vector2(screen.X, screen.Y), source, tint, angle, new Vector2(source.Width * 0.5f, source.Height * 0.5f),
            scale, mirrored ? SpriteEffects.FlipHorizontally : SpriteEffects.None, 0f);
    }

    private (Texture2D Picture, Texture2D Silhouette) Textures(EngineTexture image)
    {
        if (_textures.TryGetValue(image, out var pair))
            return pair;
        var rgba = image.Png is { } png ? Decode(png, image) : (byte[])image.Rgba.Clone();
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            rgba[i] = (byte)(rgba[i] * a / 255);
            rgba[i + 1] = (byte)(rgba[i + 1] * a / 255);
            rgba[i + 2] = (byte)(rgba[i + 2] * a / 255);
        }
        var picture = new Texture2D(_device, image.Width, image.Height);
        picture.SetData(rgba);
        for (int i = 0; i < rgba.Length; i += 4)
        {
            byte a = rgba[i + 3];
            rgba[i] = a;
            rgba[i + 1] = a;
            rgba[i + 2] = a;
        }
        var silhouette = new Texture2D(_device, image.Width, image.Height);
        silhouette.SetData(rgba);
        pair = (picture, silhouette);
        _textures[image] = pair;
        return pair;
    }

    private byte[] Decode(byte[] png, EngineTexture image)
    {
        using var stream = new MemoryStream(png, writable: false);
        using var decoded = Texture2D.FromStream(_device, stream);
        var rgba = new byte[decoded.Width * decoded.Height * 4];
        decoded.GetData(rgba);
        if (decoded.Width != image.Width || decoded.Height != image.Height)
            throw new InvalidDataException($"{image.Name} decodes to {decoded.Width} x {decoded.Height}, not the {image.Width} x {image.Height} its header gave.");
        return rgba;
    }

    private static NVector2 Flat(System.Numerics.Vector3 vertex) => new(vertex.X, vertex.Y);

    private static Color ToColor(NVector4 rgba) => new(rgba.X * rgba.W, rgba.Y * rgba.W, rgba.Z * rgba.W, rgba.W);
}
