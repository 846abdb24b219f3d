using Engine.Scene;
using Engine.UI;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineTexture = Engine.Rendering.Texture;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;
using NVector4 = System.Numerics.Vector4;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Engine.MonoGame;

/// <summary>
/// Draws the active canvases over the battle in their sorting order, those before a camera with the scene and the
/// overlays last, each tree depth first (children over their
/// parents): images as their sprites stretched over their rectangles (filled ones cut along their axis), plain
/// rectangles for images without a sprite, both turned and mirrored as their nodes and ancestors are, and texts with their colour runs, aligned in their rectangles and shrunk
/// to fit when they ask for it.
/// </summary>
internal sealed class UIRenderer : IDisposable
{
    private const int SmallestBestFitSize = 8;

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly FontSystem _fonts;
    private readonly Texture2D _white;
    private readonly List<Canvas> _canvases = new();
    private readonly Dictionary<EngineTexture, (Texture2D Picture, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly NVector3[] _corners = new NVector3[4];

    public UIRenderer(GraphicsDevice device, FontSystem fonts)
    {
        _device = device;
        _fonts = fonts;
        _batch = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1);
        _white.SetData([Color.White]);
    }

    /// <summary>Draws the canvases that lie before a camera (<paramref name="withCamera"/>) or the overlay canvases.</summary>
    public void Draw(bool withCamera)
    {
        Canvas.InDrawingOrder(_canvases);
        if (_canvases.Count == 0)
            return;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.LinearClamp);
        foreach (var canvas in _canvases)
        {
            if (canvas.DrawsWithCamera != withCamera)
                continue;
            canvas.UpdateLayout();
            Visit(canvas, canvas.Owner);
        }
        _batch.End();
        _canvases.Clear();
    }

    public void Dispose()
    {
        foreach (var (picture, _) in _textures.Values)
            picture.Dispose();
        _textures.Clear();
        _white.Dispose();
        _batch.Dispose();
    }

    private void Visit(Canvas canvas, ViewObject node)
    {
        if (!node.ActiveSelf)
            return;
        if (node.GetComponent<Image>() is { IsVisible: true } image)
            DrawImage(canvas, image);
        if (node.GetComponent<Text>() is { IsVisible: true } text)
            DrawText(canvas, text);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(canvas, children[i]);
    }

    private void DrawImage(Canvas canvas, Image image)
    {
        var sprite = image.Sprite;
        // Sprite rectangles count from the texture's bottom-left corner; the uploaded image has row 0 at the top.
        var source = sprite == null
            ? new RectangleF(0f, 0f, 1f, 1f)
            : new RectangleF(sprite.Rect.X, sprite.Texture.Height - sprite.Rect.Y - sprite.Rect.Height, sprite.Rect.Width, sprite.Rect.Height);
        var (u0, v0, u1, v1) = image.Type == ImageType.Filled ? Shown(image) : (0f, 0f, 1f, 1f);
        var quad = ScreenQuad.Of(canvas, image.RectTransform, _corners).Part(u0, v0, u1, v1);
        if (!(quad.Width > 0f) || !(quad.Height > 0f) || !float.IsFinite(quad.TopLeft.X + quad.TopLeft.Y))
            return;
        var color = ToColor(image.Color);
        if (sprite == null)
        {
            Put(_white, quad, null, color);
            return;
        }
        var sourceRect = new Rectangle(
            (int)(source.X + source.Width * u0),
            (int)(source.Y + source.Height * v0),
            Math.Max(1, (int)(source.Width * (u1 - u0))),
            Math.Max(1, (int)(source.Height * (v1 - v0))));
        Put(Picture(sprite.Texture), quad, sourceRect, color);
    }

    // The part of a filled image that shows, as fractions from its left and top edges.
    private static (float U0, float V0, float U1, float V1) Shown(Image image)
    {
        float fill = image.FillAmount;
        if (image.FillMethod == FillMethod.Horizontal)
            return image.FillOrigin == 1 ? (1f - fill, 0f, 1f, 1f) : (0f, 0f, fill, 1f);
        // A bottom origin keeps the lower part, which is the end of the y-down screen rectangle.
        return image.FillOrigin == 0 ? (0f, 1f - fill, 1f, 1f) : (0f, 0f, 1f, fill);
    }

    // An upright quad is snapped to whole pixels; a turned or mirrored one is drawn turned about its first corner.
    private void Put(Texture2D texture, ScreenQuad quad, Rectangle? source, Color color)
    {
        if (quad.Across.Y == 0f && quad.Down.X == 0f && !quad.Mirrored)
        {
            var box = new RectangleF(quad.TopLeft.X, quad.TopLeft.Y, quad.Across.X, quad.Down.Y);
            _batch.Draw(texture, box.ToRectangle(), source, color);
            return;
        }
        var drawn = quad.Unmirrored;
        var size = source is { } rect ? new Vector2(rect.Width, rect.Height) : new Vector2(texture.Width, texture.Height);
        _batch.Draw(texture, new Vector2(drawn.TopLeft.X, drawn.TopLeft.Y), source, color, drawn.Angle, Vector2.Zero,
            new Vector2(drawn.Width / size.X, drawn.Height / size.Y), quad.Mirrored ? SpriteEffects.FlipHorizontally : SpriteEffects.None, 0f);
    }

    private void DrawText(Canvas canvas, Text text)
    {
        string shown = text.ShownText;
        if (shown.Length == 0)
            return;
        var (min, max) = UIPointer.ScreenBox(canvas, text.RectTransform, _corners);
        float scale = (max.Y - min.Y) / Math.Max(1e-6f, text.RectTransform.Rect.Height);
        int size = Math.Max(1, (int)MathF.Round(text.FontSize * scale));
        var font = _fonts.GetFont(size);
        var measured = font.MeasureString(shown);
        if (text.ResizeTextForBestFit)
        {
            while (size > SmallestBestFitSize && (measured.X > max.X - min.X || measured.Y > max.Y - min.Y))
            {
                size = Math.Max(SmallestBestFitSize, (int)(size * 0.9f));
                font = _fonts.GetFont(size);
                measured = font.MeasureString(shown);
            }
        }
        var origin = Place(text.Alignment, min, max, new NVector2(measured.X, measured.Y));
        var baseColor = text.Color;
        float x = origin.X;
        var runs = text.Runs;
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            string piece = text.RunText(i);
            var colour = run.Color is { } tag ? new NVector4(tag.X, tag.Y, tag.Z, tag.W * baseColor.W) : baseColor;
            font.DrawText(_batch, piece, new Vector2(x, origin.Y), ToColor(colour));
            x += font.MeasureString(piece).X;
        }
    }

    private static NVector2 Place(TextAnchor alignment, NVector2 min, NVector2 max, NVector2 size)
    {
        int column = (int)alignment % 3;
        int row = (int)alignment / 3;
        float x = column switch { 0 => min.X, 1 => (min.X + max.X - size.X) * 0.5f, _ => max.X - size.X };
        float y = row switch { 0 => min.Y, 1 => (min.Y + max.Y - size.Y) * 0.5f, _ => max.Y - size.Y };
        return new NVector2(MathF.Round(x), MathF.Round(y));
    }

    private Texture2D Picture(EngineTexture image)
    {
        if (_textures.TryGetValue(image, out var cached) && cached.Version == image.Version)
            return cached.Picture;
        cached.Picture?.Dispose();
        Texture2D picture;
        if (image.Png is { } png)
        {
            using var stream = new MemoryStream(png, writable: false);
            picture = Texture2D.FromStream(_device, stream);
        }
        else
        {
            picture = new Texture2D(_device, image.Width, image.Height);
            picture.SetData(image.Rgba);
        }
        _textures[image] = (picture, image.Version);
        return picture;
    }

    private static Color ToColor(NVector4 rgba) => new(rgba.X, rgba.Y, rgba.Z, rgba.W);

    private struct RectangleF(float x, float y, float width, float height)
    {
        public float X = x;
        public float Y = y;
        public float Width = width;
        public float Height = height;

        public readonly Rectangle ToRectangle() =>
            new((int)MathF.Round(X), (int)MathF.Round(Y), Math.Max(1, (int)MathF.Round(Width)), Math.Max(1, (int)MathF.Round(Height)));
    }
}
