/*
 * Turns a frame's sheet draws, sprites and particles into textured quads, collected in three
 * batches that are flushed one over the other. Draw is the entry point: it sets the camera map,
 * clears the material cache and sorts the sheets before anything is queued, since the later steps
 * read all three. Sheets, sprites and particles end in Quad, which maps arena units to pixels and
 * drops quads that cannot be drawn. Textures supplies each image's picture and silhouette,
 * uploaded on first use and kept until Dispose.
 */
using Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineTexture = Engine.Rendering.Texture;
using NVector2 = System.Numerics.Vector2;
using NVector4 = System.Numerics.Vector4;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Engine.MonoGame;

/// <summary>
/// Draws the ground's sprite renderers (those without a material), then the skeletons, then the frame's sprite-sheet
/// draws in render-queue order, then the active view objects' sprites and particles over them, through <see cref="QuadBatch"/>. Each quad
/// lies on the arena plane centred on its position, as the mesh path lays it; colour.w stretches a sheet's height, and
/// a flash colour (colour.xyz) is added in a second, additive pass over the picture's silhouette. View sprites and
/// particles whose material is additive are drawn in that pass too; their materials' "_Color", "_Alpha" and "_Black"
/// tint them, and their "_MainTex_ST" scales and offsets their texture coordinates. One walk over the sheets and one
/// over the view sprites fill the three passes, which are drawn in turn.
/// </summary>
internal sealed partial class SpriteDrawRenderer : IDisposable
{
    // A flash's tint carries no alpha, so it must be added as it stands: a blend scaled by the source's alpha adds nothing.
    private static readonly BlendState FlashBlend = new()
    {
        Name = "Flash",
        ColorSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.One,
        AlphaSourceBlend = Blend.Zero,
        AlphaDestinationBlend = Blend.One,
    };

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly QuadBatch _main;
    private readonly QuadBatch _additive;
    private readonly QuadBatch _flashes;
    /// <summary>
    /// Keyed by reference, so two image objects get a pair each, even with equal contents. The
    /// renderer owns these textures.
    /// </summary>
    private readonly Dictionary<EngineTexture, (Texture2D Picture, Texture2D Silhouette)> _textures = new(ReferenceEqualityComparer.Instance);
    private int[] _order = new int[16];
    /// <summary>
    /// The image of the last lookup and its pair; neighbouring draws often share an image and so
    /// skip the dictionary.
    /// </summary>
    private EngineTexture? _lastImage;
    private (Texture2D Picture, Texture2D Silhouette) _lastTextures;
    /// <summary>
    /// Replaced at the start of each Draw that has a camera; whatever places a quad reads it, so
    /// those methods work only from within Draw.
    /// </summary>
    private ScreenMap _screen;

    public SpriteDrawRenderer(GraphicsDevice device)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _main = new QuadBatch(device);
        _additive = new QuadBatch(device);
        _flashes = new QuadBatch(device);
    }

    /// <summary>
    /// Draws one whole frame; without a camera there is no mapping to the screen, so nothing is
    /// drawn.
    /// </summary>
    public void Draw(SpriteDrawList list, Camera? camera)
    {
        if (camera == null)
            return;
        _screen = new ScreenMap(camera);
        var viewport = _device.Viewport;
        _main.SetViewport(viewport.Width, viewport.Height);
        _additive.SetViewport(viewport.Width, viewport.Height);
        _flashes.SetViewport(viewport.Width, viewport.Height);
        // Materials may change between frames, so the looks read for the last one must go before
        // DrawViews or DrawParticles asks for any.
        ClearMaterialCache();
        int count = SortByRenderQueue(list.Draws);
        _main.SetState(BlendState.AlphaBlend, SamplerState.PointClamp);
        // The additive batch begins with FlashBlend because the sheets' flash tints have alpha 0.
        _additive.SetState(FlashBlend, SamplerState.PointClamp);
        _flashes.SetState(FlashBlend, SamplerState.PointClamp);
        // Within the main batch, the order of these calls is the order of the layers: ground,
        // skeletons, sheets, lines, then view sprites and particles.
        DrawGround();
        DrawSkeletons();
        for (int i = 0; i < count; i++)
            DrawSheet(list, list.Draws[_order[i]]);
        DrawLines();
        // The sheets' flashes are all queued by now. Additive sprites and particles carry a real
        // alpha, which BlendState.Additive scales them by; switching earlier would make the
        // flashes add nothing.
        _additive.SetState(BlendState.Additive, SamplerState.PointClamp);
        DrawViews();
        DrawParticles();
        // The main pass must reach the target before the additive one that brightens it;
        // DrawOverlays then flushes the flashes over both.
        _main.Flush();
        _additive.Flush();
        DrawOverlays();
    }

    /// <summary>
    /// Releases the textures made by Upload and the batches; the engine's own images are left
    /// alone. No Draw may follow, as the batches and the remembered pair are gone.
    /// </summary>
    public void Dispose()
    {
        foreach (var (picture, silhouette) in _textures.Values)
        {
            picture.Dispose();
            silhouette.Dispose();
        }
        _textures.Clear();
        _pixel?.Dispose();
        _main.Dispose();
        _additive.Dispose();
        _flashes.Dispose();
        _batch.Dispose();
    }

    // Stable insertion sort of indices, so draws of one queue keep the order they were added in.
    private int SortByRenderQueue(ReadOnlySpan<SpriteDraw> draws)
    {
        // Growing to twice the need avoids a new array for each added draw; the old contents are
        // not copied, since the loop below writes each index it later reads.
        if (_order.Length < draws.Length)
            _order = new int[draws.Length * 2];
        for (int i = 0; i < draws.Length; i++)
        {
            // Queues 3000, 2000, 3000 give the indices 1, 0, 2: only a strictly greater queue is
            // moved up, so equals stay in order. Draws that arrive sorted cost one comparison
            // each.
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

    private void DrawGround()
    {
        var renderers = SpriteRenderer.All;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            // DrawViews tests for the opposite, so a visible renderer is drawn by just one of the
            // two walks.
            if (!renderer.IsVisible || renderer.DrawnMaterial != null)
                continue;
            if (renderer.DrawMode == SpriteDrawMode.Sliced)
            {
                DrawSliced(renderer, ToColor(renderer.Color));
                continue;
            }
            var sprite = renderer.Sprite!;
            var owner = renderer.Owner;
            var position = owner.Position;
            // The local x scale serves both sides and rotation is not applied: a 2 x 1 sprite at
            // scale 3 covers 6 x 3 upright. Sliced sprites, in contrast, follow the whole world
            // matrix.
            float scale = owner.LocalScale.X;
            var size = sprite.Size * scale;
            var texture = Textures(sprite.Texture).Picture;
            Quad(_main, texture, Source(sprite), new NVector2(position.X, position.Z), new NVector2(size.X, 0f), new NVector2(0f, size.Y), 1f,
                ToColor(renderer.Color));
        }
    }

    // Sprites of additive materials go to the additive pass; the others to the first, and their flashes to the last.
    private void DrawViews()
    {
        var renderers = SpriteRenderer.All;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!renderer.IsVisible || renderer.DrawnMaterial is not { } material)
                continue;
            // This points into a cache slot that a later Look for another material may overwrite,
            // so it holds only until the next call.
            ref readonly var look = ref Look(material);
            var sprite = renderer.Sprite!;
            Axes(renderer.Owner, out var center, out var right, out var up);
            var size = sprite.Size;
            // The axes already carry the object's scale and turn; times the sprite's size they
            // become the quad's full sides, as Quad expects.
            right *= size.X;
            up *= size.Y;
            var color = renderer.Color;
            Picture(look.Additive ? _additive : _main, sprite, material, look, center, right, up, Tint(color, look));
            // The flash uses the renderer's own alpha, so a faded sprite flashes more faintly.
            if (!look.Additive && look.Flashes)
                Flash(sprite, material, look, color.W, center, right, up);
        }
    }

    private void DrawParticles()
    {
        var systems = ParticleSystem.All;
        for (int i = 0; i < systems.Count; i++)
        {
            var system = systems[i];
            // The particle count is tested first, which spares idle systems the component lookup.
            if (system.ParticleCount == 0 || !system.Owner.ActiveInHierarchy
                || system.Owner.GetComponent<ParticleSystemRenderer>() is not { Enabled: true, Sprite: { } sprite } renderer
                || renderer.DrawnMaterial is not { } material)
                continue;
            ref readonly var look = ref Look(material);
            var batch = look.Additive ? _additive : _main;
            var m = system.Owner.LocalToWorldMatrix;
            // The length of the x axis on the arena is the scale for both sides; the system's turn
            // moves the particles but does not turn their squares.
            float scale = new NVector2(m.M11, m.M13).Length();
            foreach (var particle in system.Particles)
            {
                float t = particle.Progress;
                // From start size 1 to end size 3, at progress 0.5 and scale 2, the side is (1 + 2
                // * 0.5) * 2 = 4.
                float side = (system.StartSize + (system.EndSize - system.StartSize) * t) * scale;
                var at = System.Numerics.Vector3.Transform(particle.Position, m);
                var color = NVector4.Lerp(system.StartColor, system.EndColor, t);
                Picture(batch, sprite, material, look, new NVector2(at.X, at.Z), new NVector2(side, 0f), new NVector2(0f, side), Tint(color, look));
            }
        }
    }

    private void Picture(QuadBatch batch, Sprite sprite, Material material, in MaterialLook look, NVector2 center, NVector2 right, NVector2 up,
        Color tint)
    {
        var texture = Textures(sprite.Texture).Picture;
        // ScaledAndOffset leaves the batch in the state passed here, so it must be the one Draw
        // set for that batch, or the quads after it blend wrongly.
        if (look.ScaledAndOffset && ScaledAndOffset(batch, texture, sprite.Texture, UvMin(sprite), UvMax(sprite), material, center, right, up, tint,
                look.Additive ? BlendState.Additive : BlendState.AlphaBlend, SamplerState.PointClamp))
            return;
        Quad(batch, texture, Source(sprite), center, right, up, 1f, tint);
    }

    // Textures are premultiplied, so the tint is too.
    private static Color Tint(NVector4 color, in MaterialLook look)
    {
        var tint = color * look.Color * look.ColorProperty;
        float alpha = tint.W * look.Alpha;
        // The negated test catches NaN as well as zero and below.
        if (!(alpha > 0f))
            return Color.Transparent;
        float light = look.Light;
        // Alpha is capped before it multiplies the colour, so a value above 1 does not brighten
        // it. A colour of (1, 0.5, 0) with alpha 0.4 and light 1 becomes (0.4, 0.2, 0, 0.4).
        alpha = MathF.Min(alpha, 1f);
        return new Color(tint.X * light * alpha, tint.Y * light * alpha, tint.Z * light * alpha, alpha);
    }

    // The first pass draws the picture, the additive one its flash colour over the silhouette.
    private void DrawSheet(SpriteDrawList list, in SpriteDraw draw)
    {
        if (draw.Material.MainTexture is not { } image)
            return;
        var textures = Textures(image);
        if (draw.Kind == SpriteDrawKind.Instanced)
        {
            var matrices = list.Matrices;
            var uvs = list.Uvs;
            var colors = list.Colors;
            for (int i = draw.Start; i < draw.Start + draw.Count; i++)
            {
                // Matrix, texture coordinates and colour of an instance share one index; the
                // reference avoids copying the matrix.
                ref readonly var m = ref matrices[i];
                Sheet(textures, image, new NVector2(m.M41, m.M43), new NVector2(m.M11, m.M13), new NVector2(m.M31, m.M33), uvs[i], colors[i], draw.Alpha);
            }
            return;
        }
        var mesh = draw.Mesh!;
        for (int q = 0; q < draw.Count; q++)
        {
            int v = 4 * q;
            // Stops at the first quad whose coordinates or colours are incomplete, even if the
            // draw counts more.
            if (v + 3 >= mesh.Uvs.Length || v + 3 >= mesh.Colors.Length)
                break;
            var bottomRight = Flat(mesh.Vertices[v]);
            var topLeft = Flat(mesh.Vertices[v + 2]);
            var bottomLeft = Flat(mesh.Vertices[v + 3]);
            var low = mesh.Uvs[v + 3];
            var high = mesh.Uvs[v + 1];
            // Packed as the instanced path has it, size first and then the lower corner: low
            // (0.25, 0) and high (0.5, 0.5) give (0.25, 0.5, 0.25, 0).
            var uv = new NVector4(high.X - low.X, high.Y - low.Y, low.X, low.Y);
            Sheet(textures, image, (bottomRight + topLeft) * 0.5f, bottomRight - bottomLeft, topLeft - bottomLeft, uv, mesh.Colors[v], draw.Alpha);
        }
    }

    /// <summary>
    /// Queues one sheet quad and, if it has a flash colour, its silhouette over the same area. In
    /// colour, xyz is the flash and w the height's stretch.
    /// </summary>
    private void Sheet((Texture2D Picture, Texture2D Silhouette) textures, EngineTexture image, NVector2 center, NVector2 right, NVector2 up,
        NVector4 uv, NVector4 color, float alpha)
    {
        // The UV origin is the image's bottom-left corner; the decoded image has row 0 at the top.
        var source = new Rectangle(
            (int)MathF.Round(uv.Z * image.Width),
            (int)MathF.Round((1f - uv.W - uv.Y) * image.Height),
            (int)MathF.Round(uv.X * image.Width),
            (int)MathF.Round(uv.Y * image.Height));
        // Multiplying white by alpha scales all four channels, which is the premultiplied form the
        // picture needs.
        Quad(_main, textures.Picture, source, center, right, up, color.W, Color.White * alpha);
        if (color.X <= 0f && color.Y <= 0f && color.Z <= 0f)
            return;
        Quad(_additive, textures.Silhouette, source, center, right, up, color.W, new Color(color.X * alpha, color.Y * alpha, color.Z * alpha, 0f));
    }

    /// <summary>
    /// Takes the full sides right and up in arena units. Only their lengths, up's direction and the
    /// side right lies on count, so a skewed pair is drawn as a rectangle.
    /// </summary>
    private void Quad(QuadBatch batch, Texture2D texture, Rectangle source, NVector2 center, NVector2 right, NVector2 up, float stretch, Color tint)
    {
        float width = right.Length();
        float upLength = up.Length();
        float height = upLength * stretch;
        // Negated tests reject NaN sizes too, and the sum is not finite if either coordinate is
        // not. A height above 0 also means upLength is not 0 in the divisions below.
        if (!(width > 0f) || !(height > 0f) || source.Width <= 0 || source.Height <= 0 || !float.IsFinite(center.X + center.Y))
            return;
        float pixels = _screen.PixelsPerUnit;
        var at = _screen.ToScreen(center);
        var position = new Vector2(at.X, at.Y);
        // Scale is screen pixels per texture pixel: 2 units at 50 pixels each over a source 25
        // wide give 4. The origin is in texture pixels, at the middle, so a stretch grows both
        // ways.
        var scale = new Vector2(width * pixels / source.Width, height * pixels / source.Height);
        var origin = new Vector2(source.Width * 0.5f, source.Height * 0.5f);
        // Upright quads, the plain case, need no sine or cosine, and the sign of right.X alone
        // tells whether they are mirrored.
        if (up.X == 0f && up.Y > 0f)
        {
            batch.Draw(texture, texture.Width, texture.Height, position, source, tint, origin, scale,
                right.X < 0f ? SpriteEffects.FlipHorizontally : SpriteEffects.None);
            return;
        }
        // Turned clockwise from +y on the arena, which is clockwise on the y-down screen too; mirrored when right
        // lies on the left of up.
        float sin = up.X / upLength;
        float cos = up.Y / upLength;
        // An unmirrored right axis is (cos, -sin), and this is the dot product with it. For up (1,
        // 0), right (0, -1) gives 1 and right (0, 1) gives -1, so the second is flipped.
        bool mirrored = right.X * cos - right.Y * sin < 0f;
        batch.Draw(texture, texture.Width, texture.Height, position, source, tint, sin, cos, origin, scale,
            mirrored ? SpriteEffects.FlipHorizontally : SpriteEffects.None);
    }

    /// <summary>
    /// Gives an image's pair, uploading it on first use. The pixels are read just that once, so
    /// later changes to the image do not show.
    /// </summary>
    private (Texture2D Picture, Texture2D Silhouette) Textures(EngineTexture image)
    {
        if (ReferenceEquals(image, _lastImage))
            return _lastTextures;
        if (!_textures.TryGetValue(image, out var pair))
            pair = Upload(image);
        _lastImage = image;
        _lastTextures = pair;
        return pair;
    }

    private (Texture2D Picture, Texture2D Silhouette) Upload(EngineTexture image)
    {
        // The pixels are changed in place below, so the image's own array is cloned; Decode
        // already returns a new one.
        var rgba = image.Png is { } png ? Decode(png, image) : (byte[])image.Rgba.Clone();
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            // Premultiplies in whole numbers: 200 at alpha 128 becomes 200 * 128 / 255 = 100.
            rgba[i] = (byte)(rgba[i] * a / 255);
            rgba[i + 1] = (byte)(rgba[i + 1] * a / 255);
            rgba[i + 2] = (byte)(rgba[i + 2] * a / 255);
        }
        var picture = new Texture2D(_device, image.Width, image.Height);
        picture.SetData(rgba);
        for (int i = 0; i < rgba.Length; i += 4)
        {
            byte a = rgba[i + 3];
            // The picture has been uploaded, so its buffer is reused. Each pixel becomes
            // premultiplied white, so a tint colours the shape alone and fades with its soft
            // edges.
            rgba[i] = a;
            rgba[i + 1] = a;
            rgba[i + 2] = a;
        }
        var silhouette = new Texture2D(_device, image.Width, image.Height);
        silhouette.SetData(rgba);
        var pair = (picture, silhouette);
        // Stored only once both textures are filled, so a failed decode leaves no entry behind.
        _textures[image] = pair;
        return pair;
    }

    /// <summary>
    /// Decodes through a temporary texture, released on return, and gives back its RGBA bytes.
    /// </summary>
    private byte[] Decode(byte[] png, EngineTexture image)
    {
        using var stream = new MemoryStream(png, writable: false);
        using var decoded = Texture2D.FromStream(_device, stream);
        var rgba = new byte[decoded.Width * decoded.Height * 4];
        decoded.GetData(rgba);
        // The upload and the source rectangles both use the image's stated size, so a different
        // decoded size would misplace or overrun the pixels.
        if (decoded.Width != image.Width || decoded.Height != image.Height)
            throw new InvalidDataException($"{image.Name} decodes to {decoded.Width} x {decoded.Height}, not the {image.Width} x {image.Height} its header gave.");
        return rgba;
    }

    /// <summary>
    /// Sheet meshes lie in their x and y, unlike overlay meshes, whose x and z are used.
    /// </summary>
    private static NVector2 Flat(System.Numerics.Vector3 vertex) => new(vertex.X, vertex.Y);

    // A sprite's rectangle counts from its texture's bottom-left corner; the decoded image has row 0 at the top.
    private static Rectangle Source(Sprite sprite)
    {
        // In a texture 100 high, a rectangle at y 10 and 20 high starts at row 100 - 10 - 20 = 70.
        var rect = sprite.Rect;
        return new Rectangle(rect.X, sprite.Texture.Height - rect.Y - rect.Height, rect.Width, rect.Height);
    }

    /// <summary>
    /// Premultiplies a straight colour to match the uploaded textures and the alpha blend.
    /// </summary>
    private static Color ToColor(NVector4 rgba) => new(rgba.X * rgba.W, rgba.Y * rgba.W, rgba.Z * rgba.W, rgba.W);
}
