/*
 * Turns each frame's debug shapes into one list of coloured triangles in screen pixels and draws
 * them with a single effect, then draws the texts through a sprite batch. Draw runs the whole
 * path: Tessellate converts positions to pixels and breaks each shape into polygons and lines,
 * these end in Triangle, which fills the shared vertex buffer, and FlushTriangles sends that
 * buffer to the device. DrawTexts then walks the same list again for the entries the first pass
 * left out. The list is only read here; the caller clears it.
 */
using System.Text;
using Engine.DebugDrawing;
using Engine.Rendering;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NumericsVector2 = System.Numerics.Vector2;
using NumericsVector4 = System.Numerics.Vector4;

namespace Engine.MonoGame;

/// <summary>
/// Draws a <see cref="DebugDrawList"/> in screen pixels: shapes first, as coloured triangles in list order, then texts
/// on top. World-space entries go through the main camera and are skipped while there is none. Vertex and text
/// buffers are kept between frames.
/// </summary>
internal sealed class DebugDrawRenderer : IDisposable
{
    private const float LineThicknessPixels = 2f;
    // Keeps each draw call well inside what every GL driver accepts.
    private const int MaxVerticesPerCall = 3 * 20000;

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly SpriteBatch _sprites;
    /// <summary>
    /// Shared with the caller, which disposes it; Dispose here leaves it alone.
    /// </summary>
    private readonly FontSystem _fonts;
    private readonly StringBuilder _text = new(256);
    /// <summary>
    /// Culling is off because the winding of the triangles differs with the shape and with the flip
    /// of the y axis.
    /// </summary>
    private readonly RasterizerState _rasterizer = new() { CullMode = CullMode.None };
    /// <summary>
    /// Only the first _vertexCount entries belong to the current frame; the rest is left from
    /// earlier ones. The array grows when needed and never shrinks.
    /// </summary>
    private VertexPositionColor[] _vertices = new VertexPositionColor[3 * 4096];
    private int _vertexCount;

    public DebugDrawRenderer(GraphicsDevice device, FontSystem fonts)
    {
        _device = device;
        _fonts = fonts;
        _sprites = new SpriteBatch(device);
        _effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = false, LightingEnabled = false };
    }

    public void Draw(DebugDrawList list, Camera? camera, int width, int height)
    {
        _vertexCount = 0;
        var shapes = list.Shapes;
        for (int i = 0; i < shapes.Length; i++)
        {
            ref readonly var shape = ref shapes[i];
            // World shapes without a camera stop here, which is why the code below may use camera!
            // for them.
            if (shape.Kind != DebugShapeKind.Text && (shape.Space == DebugSpace.Screen || camera != null))
                Tessellate(shape, camera);
        }
        FlushTriangles(width, height);
        DrawTexts(list, camera);
    }

    public void Dispose()
    {
        _effect.Dispose();
        _sprites.Dispose();
        _rasterizer.Dispose();
    }

    private void Tessellate(in DebugShape shape, Camera? camera)
    {
        var color = ToColor(shape.Color);
        bool world = shape.Space == DebugSpace.World;
        switch (shape.Kind)
        {
            case DebugShapeKind.Line:
                // For a line, Extent is the end point and not a size, so it is converted like the
                // start.
                Line(ToPixels(shape.Position, world, camera), ToPixels(shape.Extent, world, camera), color);
                break;
            case DebugShapeKind.Circle:
                // A world radius is scaled to pixels: 1.5 units at 40 pixels per unit give 60.
                Circle(ToPixels(shape.Position, world, camera), world ? shape.Extent.X * camera!.PixelsPerUnit : shape.Extent.X, shape.Filled, color);
                break;
            case DebugShapeKind.Box:
            case DebugShapeKind.OrientedBox:
                Span<NumericsVector2> corners = stackalloc NumericsVector2[4];
                float rotation = shape.Kind == DebugShapeKind.Box ? 0f : shape.RotationDegrees;
                // The corners are computed around the origin so that each space can apply its own
                // y direction when the position is added. On screen, a corner (10, 5) of a box at
                // (100, 100) lands at (110, 95).
                DebugGeometry.OrientedBoxCorners(NumericsVector2.Zero, shape.Extent, rotation, corners);
                for (int i = 0; i < 4; i++)
                {
                    // Corners come in a y-up frame; screen pixels grow downwards.
                    corners[i] = world
                        ? camera!.WorldToScreenPoint(shape.Position + corners[i])
                        : shape.Position + new NumericsVector2(corners[i].X, -corners[i].Y);
                }
                Polygon(corners, shape.Filled, color);
                break;
        }
    }

    private static NumericsVector2 ToPixels(NumericsVector2 point, bool world, Camera? camera) =>
        world ? camera!.WorldToScreenPoint(point) : point;

    private void Circle(NumericsVector2 center, float radius, bool filled, Color color)
    {
        // The count comes from the radius in pixels, so it follows the size on screen. The points
        // are on the stack, so the count has to stay small.
        int segments = DebugGeometry.CircleSegments(radius);
        Span<NumericsVector2> points = stackalloc NumericsVector2[segments];
        for (int i = 0; i < segments; i++)
        {
            // With 8 segments the points are 45 degrees apart and the last is at 315; Polygon
            // joins it to the first.
            var (sin, cos) = MathF.SinCos(i * (2f * MathF.PI / segments));
            points[i] = center + new NumericsVector2(cos, sin) * radius;
        }
        Polygon(points, filled, color);
    }

    /// <summary>
    /// A filled polygon becomes a fan around its first point, which is right only for convex
    /// outlines. Four points give the triangles 0-1-2 and 0-2-3; the first and last steps are
    /// skipped because they would repeat point 0. An outline uses every step, and the modulo closes
    /// it.
    /// </summary>
    private void Polygon(ReadOnlySpan<NumericsVector2> points, bool filled, Color color)
    {
        for (int i = 0; i < points.Length; i++)
        {
            var next = points[(i + 1) % points.Length];
            if (filled)
            {
                if (i > 0 && i < points.Length - 1)
                    Triangle(points[0], points[i], next, color);
            }
            else
            {
                Line(points[i], next, color);
            }
        }
    }

    private void Line(NumericsVector2 from, NumericsVector2 to, Color color)
    {
        var along = to - from;
        float length = along.Length();
        // Written as a negated comparison so that a NaN length is rejected too. A zero length
        // would divide by zero below.
        if (!(length > 0f) || !float.IsFinite(length))
            return;
        // The perpendicular, scaled to half the thickness. From (0, 0) to (10, 0) it is (0, 1), so
        // the two triangles cover y from -1 to 1.
        var side = new NumericsVector2(-along.Y, along.X) * (LineThicknessPixels * 0.5f / length);
        Triangle(from - side, from + side, to + side, color);
        Triangle(from - side, to + side, to - side, color);
    }

    private void Triangle(NumericsVector2 a, NumericsVector2 b, NumericsVector2 c, Color color)
    {
        // One NaN or infinite coordinate makes the whole sum non-finite, so a single test covers
        // all six.
        if (!float.IsFinite(a.X + a.Y + b.X + b.Y + c.X + c.Y))
            return;
        // One doubling is enough, since only three vertices are added at a time.
        if (_vertexCount + 3 > _vertices.Length)
            Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[_vertexCount++] = new VertexPositionColor(new Vector3(a.X, a.Y, 0f), color);
        _vertices[_vertexCount++] = new VertexPositionColor(new Vector3(b.X, b.Y, 0f), color);
        _vertices[_vertexCount++] = new VertexPositionColor(new Vector3(c.X, c.Y, 0f), color);
    }

    private void FlushTriangles(int width, int height)
    {
        if (_vertexCount == 0)
            return;
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        // Bottom is the height and top is 0, so (0, 0) is the top left corner and vertices can be
        // given directly in pixels.
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0f, width, height, 0f, 0f, 1f);
        // Sprite batches leave their own states on the device, so these are set again for each
        // flush.
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = _rasterizer;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            // The limit is a multiple of three, so no triangle is split between calls: 150000
            // vertices go out as 60000, 60000 and 30000.
            for (int start = 0; start < _vertexCount; start += MaxVerticesPerCall)
            {
                int count = Math.Min(MaxVerticesPerCall, _vertexCount - start);
                _device.DrawUserPrimitives(PrimitiveType.TriangleList, _vertices, start, count / 3);
            }
        }
    }

    private void DrawTexts(DebugDrawList list, Camera? camera)
    {
        var shapes = list.Shapes;
        bool begun = false;
        for (int i = 0; i < shapes.Length; i++)
        {
            ref readonly var shape = ref shapes[i];
            if (shape.Kind != DebugShapeKind.Text || (shape.Space == DebugSpace.World && camera == null))
                continue;
            // The batch is opened at the first text that will be drawn, so a frame without texts
            // costs no batch; End below runs only if it was opened.
            if (!begun)
            {
                _sprites.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
                begun = true;
            }
            var position = ToPixels(shape.Position, shape.Space == DebugSpace.World, camera);
            _text.Clear().Append(list.TextOf(shape));
            _fonts.GetFont(shape.TextSizePixels).DrawText(_sprites, _text, new Vector2(position.X, position.Y), ToColor(shape.Color));
        }
        if (begun)
            _sprites.End();
    }

    // Both the effect and the sprite batch blend premultiplied colours.
    private static Color ToColor(NumericsVector4 rgba)
    {
        // Clamped first, then multiplied: (1, 0.5, 0) at alpha 0.5 becomes (0.5, 0.25, 0, 0.5).
        // Unmultiplied colours would come out too bright when translucent.
        float alpha = Math.Clamp(rgba.W, 0f, 1f);
        return new Color(Math.Clamp(rgba.X, 0f, 1f) * alpha, Math.Clamp(rgba.Y, 0f, 1f) * alpha, Math.Clamp(rgba.Z, 0f, 1f) * alpha, alpha);
    }
}
