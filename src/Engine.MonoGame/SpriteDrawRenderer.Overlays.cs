/*
 * Draws the last layer of a frame, once the main and additive batches have been flushed. Flash
 * only queues silhouettes in the _flashes batch while DrawViews walks the sprites; DrawOverlays
 * later adds the overlay meshes to that batch, flushes it, and writes text through the
 * SpriteBatch. The order of these calls is the order of the layers, so text lies over meshes and
 * meshes over flashes. Positions depend on the _screen map that Draw sets first.
 */
using Engine.Rendering;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;
using NVector4 = System.Numerics.Vector4;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Engine.MonoGame;

/// <summary>
/// What is drawn over the sprites: view sprites' "_Black" flash colour added over their silhouettes, then the
/// overlay meshes' quads in sorting order (their material's "_MainTex_ST" applied to their texture coordinates), both in
/// the last quad pass, then text meshes through FontStashSharp.
/// </summary>
internal sealed partial class SpriteDrawRenderer
{
    /// <summary>
    /// Scratch indices, rebuilt each frame; entries beyond the current renderer count are stale.
    /// </summary>
    private int[] _overlayOrder = new int[4];
    private readonly System.Text.StringBuilder _line = new(32);
    private FontSystem? _textFonts;

    private void DrawOverlays()
    {
        // The flashes were queued under FlashBlend, but overlay pictures must cover what lies
        // behind them, so the blend changes before the first mesh.
        _flashes.SetState(BlendState.AlphaBlend, SamplerState.LinearClamp);
        DrawOverlayMeshes();
        _flashes.Flush();
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        DrawTextMeshes();
        _batch.End();
    }

    private void Flash(Sprite sprite, Material material, in MaterialLook look, float colorAlpha, NVector2 center, NVector2 right, NVector2 up)
    {
        var flash = look.Flash;
        var texture = Textures(sprite.Texture).Silhouette;
        float alpha = Math.Clamp(colorAlpha * look.Alpha, 0f, 1f);
        // The colour is premultiplied and its alpha left at 0, as FlashBlend adds it unscaled:
        // flash (1, 0.5, 0) at alpha 0.5 gives (0.5, 0.25, 0, 0).
        var tint = new Color(Math.Clamp(flash.X, 0f, 1f) * alpha, Math.Clamp(flash.Y, 0f, 1f) * alpha, Math.Clamp(flash.Z, 0f, 1f) * alpha, 0f);
        if (!look.ScaledAndOffset || !ScaledAndOffset(_flashes, texture, sprite.Texture, UvMin(sprite), UvMax(sprite), material, center, right, up, tint,
                FlashBlend, SamplerState.PointClamp))
            Quad(_flashes, texture, Source(sprite), center, right, up, 1f, tint);
    }

    private void DrawOverlayMeshes()
    {
        var renderers = OverlayMeshes.All;
        if (_overlayOrder.Length < renderers.Count)
            _overlayOrder = new int[renderers.Count * 2];
        for (int i = 0; i < renderers.Count; i++)
        {
            // Insertion keeps equal orders in list order: sorting orders 2, 1, 1 give the indices
            // 1, 2, 0. Hidden renderers are sorted too and skipped when drawn.
            int j = i;
            while (j > 0 && renderers[_overlayOrder[j - 1]].SortingOrder > renderers[i].SortingOrder)
            {
                _overlayOrder[j] = _overlayOrder[j - 1];
                j--;
            }
            _overlayOrder[j] = i;
        }
        for (int i = 0; i < renderers.Count; i++)
            DrawOverlayMesh(renderers[_overlayOrder[i]]);
    }

    // Each quad's corners run bottom-right, top-right, top-left, bottom-left; a quad of zero size is an empty slot.
    private void DrawOverlayMesh(MeshRenderer renderer)
    {
        if (!renderer.Enabled || renderer.IsDestroyed || !renderer.Owner.ActiveInHierarchy || renderer.Mesh is not { } mesh
            || renderer.Material?.MainTexture is not { } image)
            return;
        var texture = Textures(image).Picture;
        var m = renderer.Owner.LocalToWorldMatrix;
        var vertices = mesh.Vertices;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        // Rounds down to whole quads that have both coordinates and colours: 10 usable vertices
        // give 8, so two quads.
        int count = Math.Min(mesh.VertexCount, Math.Min(uvs.Length, colors.Length)) / 4 * 4;
        for (int v = 0; v < count; v += 4)
        {
            var bottomRight = NVector3.Transform(vertices[v], m);
            var topRight = NVector3.Transform(vertices[v + 1], m);
            var bottomLeft = NVector3.Transform(vertices[v + 3], m);
            // Three corners fix the quad; the top-left one is not read. An empty slot gives
            // zero-length sides, which Quad skips.
            var right = new NVector2(bottomRight.X - bottomLeft.X, bottomRight.Z - bottomLeft.Z);
            var up = new NVector2(topRight.X - bottomRight.X, topRight.Z - bottomRight.Z);
            var center = new NVector2(bottomLeft.X, bottomLeft.Z) + (right + up) * 0.5f;
            var uvBottomLeft = uvs[v + 3];
            var uvTopRight = uvs[v + 1];
            // Texture coordinates count from the bottom, pixel rows from the top: in an image 100
            // high, v from 0.25 to 0.75 starts at row 25 and is 50 high.
            var source = new Rectangle(
                (int)MathF.Round(uvBottomLeft.X * image.Width),
                (int)MathF.Round((1f - uvTopRight.Y) * image.Height),
                (int)MathF.Round((uvTopRight.X - uvBottomLeft.X) * image.Width),
                (int)MathF.Round((uvTopRight.Y - uvBottomLeft.Y) * image.Height));
            // The first corner's colour tints the whole quad; the other three are not read.
            var color = colors[v] * renderer.Material.Color;
            float alpha = Math.Clamp(color.W, 0f, 1f);
            if (!(alpha > 0f))
                continue;
            var tint = new Color(color.X * alpha, color.Y * alpha, color.Z * alpha, alpha);
            if (!ScaledAndOffset(_flashes, texture, image, uvBottomLeft, uvTopRight, renderer.Material, center, right, up, tint,
                    BlendState.AlphaBlend, SamplerState.LinearClamp))
                Quad(_flashes, texture, source, center, right, up, 1f, tint);
        }
    }

    private void DrawTextMeshes()
    {
        var texts = TextMesh.All;
        for (int i = 0; i < texts.Count; i++)
        {
            var text = texts[i];
            if (!text.IsVisible)
                continue;
            // Fonts are loaded when the first visible text is met, so a game without text never
            // loads them.
            _textFonts ??= Fonts.Load();
            float pixels = text.CharacterSize * _screen.PixelsPerUnit;
            // Text under one pixel, or of NaN size, is skipped before a font is asked for.
            if (!(pixels >= 1f))
                continue;
            // Whole pixel sizes keep a smooth zoom from asking for a new font size at each step.
            var font = _textFonts.GetFont(MathF.Round(pixels));
            var position = text.Owner.Position;
            var screen = _screen.ToScreen(new NVector2(position.X, position.Z));
            _line.Clear().Append(text.Text);
            var size = font.MeasureString(_line);
            var c = text.Color;
            // DrawText takes the top-left corner, so half the measured size is taken off to centre
            // the text on its owner.
            font.DrawText(_batch, _line, new Vector2(screen.X - size.X * 0.5f, screen.Y - size.Y * 0.5f),
                new Color(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W));
        }
    }
}
