using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.MonoGame;

/// <summary>
/// Textured quads in screen pixels, laid out exactly as SpriteBatch lays them (same corners, texture coordinates,
/// triangle split and projection), so a frame drawn through it is the frame SpriteBatch drew. Quads go straight into
/// one vertex array kept between frames; consecutive quads of one texture, blend and sampler form a run, and
/// <see cref="Flush"/> draws each run with one call from that array. Quads that cannot change a pixel (wholly off the
/// viewport, or of colour zero under a blend that then keeps what lies below) are left out. Main thread only.
/// </summary>
internal sealed class QuadBatch : IDisposable
{
    private const int FirstCapacity = 1024;

    private readonly GraphicsDevice? _device;
    private SpriteEffect? _effect;
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[4 * FirstCapacity];
    private Run[] _runs = new Run[64];
    private int[] _indices = [];
    private int _quads;
    private int _runCount;
    private BlendState _blend = BlendState.AlphaBlend;
    private SamplerState _sampler = SamplerState.PointClamp;
    private float _width;
    private float _height;
    private bool _colourlessIsEmpty;

    /// <param name="device">Where <see cref="Flush"/> draws; without one the batch only lays quads out.</param>
    public QuadBatch(GraphicsDevice? device) => _device = device;

    /// <summary>Texture runs waiting for <see cref="Flush"/>; each becomes one draw call.</summary>
    public int RunCount => _runCount;

    /// <summary>The quads laid out so far, four corners each: top-left, top-right, bottom-left, bottom-right.</summary>
    public ReadOnlySpan<VertexPositionColorTexture> Vertices => _vertices.AsSpan(0, 4 * _quads);

    /// <summary>A texture run waiting for <see cref="Flush"/>: its texture, blend, first quad and number of quads.</summary>
    public (object Texture, BlendState Blend, int First, int Count) RunAt(int index)
    {
        ref readonly var run = ref _runs[index];
        return (run.Texture, run.Blend, run.First, run.Count);
    }

    /// <summary>The size in pixels of the target; quads wholly outside it are left out.</summary>
    public void SetViewport(int width, int height)
    {
        _width = width;
        _height = height;
    }

    /// <summary>The blend and sampler of the quads added from now on.</summary>
    public void SetState(BlendState blend, SamplerState sampler)
    {
        _blend = blend;
        _sampler = sampler;
        _colourlessIsEmpty = KeepsDestination(blend);
    }

    /// <summary>An unturned quad, as SpriteBatch lays one drawn with no rotation.</summary>
    public void Draw(object texture, int textureWidth, int textureHeight, Vector2 position, Rectangle source, Color color, Vector2 origin,
        Vector2 scale, SpriteEffects effects)
    {
        if (_colourlessIsEmpty && color.PackedValue == 0)
            return;
        TexCoords(textureWidth, textureHeight, source, effects, out var texTL, out var texBR);
        Upright(texture, position, origin * scale, source.Width * scale.X, source.Height * scale.Y, color, texTL, texBR);
    }

    /// <summary>A quad turned by the angle whose sine and cosine are given.</summary>
    public void Draw(object texture, int textureWidth, int textureHeight, Vector2 position, Rectangle source, Color color, float sin, float cos,
        Vector2 origin, Vector2 scale, SpriteEffects effects)
    {
        if (_colourlessIsEmpty && color.PackedValue == 0)
            return;
        TexCoords(textureWidth, textureHeight, source, effects, out var texTL, out var texBR);
        Turned(texture, position, origin * scale, source.Width * scale.X, source.Height * scale.Y, color, sin, cos, texTL, texBR);
    }

    /// <summary>As SpriteBatch.Draw without a source rectangle: the whole texture.</summary>
    public void Draw(object texture, int textureWidth, int textureHeight, Vector2 position, Color color, float rotation, Vector2 origin,
        Vector2 scale)
    {
        if (_colourlessIsEmpty && color.PackedValue == 0)
            return;
        origin *= scale;
        float w = textureWidth * scale.X;
        float h = textureHeight * scale.Y;
        if (rotation != 0f)
        {
            Turned(texture, position, origin, w, h, color, (float)Math.Sin(rotation), (float)Math.Cos(rotation), Vector2.Zero, Vector2.One);
            return;
        }
        Upright(texture, position, origin, w, h, color, Vector2.Zero, Vector2.One);
    }

    /// <summary>Draws the quads added since the last flush, in the order they were added, and empties the batch.</summary>
    public void Flush()
    {
        if (_quads == 0)
            return;
        var device = _device ?? throw new InvalidOperationException("A batch made without a device only lays quads out.");
        _effect ??= new SpriteEffect(device);
        EnsureIndices();
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = RasterizerState.CullCounterClockwise;
        _effect.CurrentTechnique.Passes[0].Apply();
        for (int i = 0; i < _runCount; i++)
        {
            ref readonly var run = ref _runs[i];
            device.BlendState = run.Blend;
            device.SamplerStates[0] = run.Sampler;
            device.Textures[0] = (Texture2D)run.Texture;
            device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 4 * run.First, 4 * run.Count, _indices, 0, 2 * run.Count,
                VertexPositionColorTexture.VertexDeclaration);
        }
        _quads = 0;
        _runCount = 0;
    }

    public void Dispose() => _effect?.Dispose();

    private static void TexCoords(int textureWidth, int textureHeight, Rectangle source, SpriteEffects effects, out Vector2 texTL, out Vector2 texBR)
    {
        float texelWidth = 1f / textureWidth;
        float texelHeight = 1f / textureHeight;
        texTL.X = source.X * texelWidth;
        texTL.Y = source.Y * texelHeight;
        texBR.X = (source.X + source.Width) * texelWidth;
        texBR.Y = (source.Y + source.Height) * texelHeight;
        if ((effects & SpriteEffects.FlipVertically) != 0)
            (texBR.Y, texTL.Y) = (texTL.Y, texBR.Y);
        if ((effects & SpriteEffects.FlipHorizontally) != 0)
            (texBR.X, texTL.X) = (texTL.X, texBR.X);
    }

    private void Upright(object texture, Vector2 position, Vector2 origin, float w, float h, Color color, Vector2 texTL, Vector2 texBR)
    {
        float x = position.X - origin.X;
        float y = position.Y - origin.Y;
        Add(texture, color, texTL, texBR, x, y, x + w, y, x, y + h, x + w, y + h);
    }

    // The corners are SpriteBatch's, computed in the same order of operations so that they round alike.
    private void Turned(object texture, Vector2 position, Vector2 origin, float w, float h, Color color, float sin, float cos, Vector2 texTL,
        Vector2 texBR)
    {
        float x = position.X, y = position.Y, dx = -origin.X, dy = -origin.Y;
        Add(texture, color, texTL, texBR,
            x + dx * cos - dy * sin, y + dx * sin + dy * cos,
            x + (dx + w) * cos - dy * sin, y + (dx + w) * sin + dy * cos,
            x + dx * cos - (dy + h) * sin, y + dx * sin + (dy + h) * cos,
            x + (dx + w) * cos - (dy + h) * sin, y + (dx + w) * sin + (dy + h) * cos);
    }

    private void Add(object texture, Color color, Vector2 texTL, Vector2 texBR, float tlX, float tlY, float trX, float trY, float blX, float blY,
        float brX, float brY)
    {
        if (MathF.Max(MathF.Max(tlX, trX), MathF.Max(blX, brX)) < 0f || MathF.Min(MathF.Min(tlX, trX), MathF.Min(blX, brX)) > _width
            || MathF.Max(MathF.Max(tlY, trY), MathF.Max(blY, brY)) < 0f || MathF.Min(MathF.Min(tlY, trY), MathF.Min(blY, brY)) > _height)
            return;
        if (_quads * 4 == _vertices.Length)
            Array.Resize(ref _vertices, _vertices.Length * 2);
        var vertices = _vertices.AsSpan(4 * _quads, 4);
        vertices[0] = new VertexPositionColorTexture(new Vector3(tlX, tlY, 0f), color, texTL);
        vertices[1] = new VertexPositionColorTexture(new Vector3(trX, trY, 0f), color, new Vector2(texBR.X, texTL.Y));
        vertices[2] = new VertexPositionColorTexture(new Vector3(blX, blY, 0f), color, new Vector2(texTL.X, texBR.Y));
        vertices[3] = new VertexPositionColorTexture(new Vector3(brX, brY, 0f), color, texBR);
        if (_runCount > 0)
        {
            ref var last = ref _runs[_runCount - 1];
            if (ReferenceEquals(last.Texture, texture) && last.Blend == _blend && last.Sampler == _sampler)
            {
                last.Count++;
                _quads++;
                return;
            }
        }
        if (_runCount == _runs.Length)
            Array.Resize(ref _runs, _runs.Length * 2);
        _runs[_runCount++] = new Run(texture, _blend, _sampler, _quads);
        _quads++;
    }

    // A fragment of colour zero adds nothing, so the destination stays as it was when its factor is one for a zero alpha.
    private static bool KeepsDestination(BlendState blend) =>
        blend.ColorBlendFunction == BlendFunction.Add && blend.AlphaBlendFunction == BlendFunction.Add
        && blend.ColorDestinationBlend is Blend.One or Blend.InverseSourceAlpha
        && blend.AlphaDestinationBlend is Blend.One or Blend.InverseSourceAlpha;

    // Every run's corners start at index 0 of the array handed over, so one index list serves them all.
    private void EnsureIndices()
    {
        int quads = _vertices.Length / 4;
        if (_indices.Length >= 6 * quads)
            return;
        _indices = new int[6 * quads];
        // Corners run top-left, top-right, bottom-left, bottom-right; SpriteBatch splits them the same way.
        for (int q = 0, v = 0; q < _indices.Length; q += 6, v += 4)
        {
            _indices[q] = v;
            _indices[q + 1] = v + 1;
            _indices[q + 2] = v + 2;
            _indices[q + 3] = v + 1;
            _indices[q + 4] = v + 3;
            _indices[q + 5] = v + 2;
        }
    }

    private struct Run(object texture, BlendState blend, SamplerState sampler, int first)
    {
        public readonly object Texture = texture;
        public readonly BlendState Blend = blend;
        public readonly SamplerState Sampler = sampler;
        public readonly int First = first;
        public int Count = 1;
    }
}
