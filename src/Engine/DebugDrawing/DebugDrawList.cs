using System.Numerics;

namespace Engine.DebugDrawing;

/// <summary>
/// Shapes and texts to draw over the current frame, in the order given. Anyone may add during a frame; the window
/// backend draws the list once per frame and then clears it. Main thread only. The list keeps its storage across
/// frames, so once it has grown to a frame's size adding allocates nothing. Shapes with a NaN or infinite number
/// are dropped, so one broken value cannot smear the frame.
/// </summary>
public sealed class DebugDrawList
{
    private static DebugDrawList _current = new();

    private DebugShape[] _shapes = new DebugShape[256];
    private char[] _text = new char[1024];
    private int _count;
    private int _textLength;

    /// <summary>The list the running program draws.</summary>
    public static DebugDrawList Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public int Count => _count;

    public ReadOnlySpan<DebugShape> Shapes => _shapes.AsSpan(0, _count);

    /// <summary>The characters of a text entry of this list; empty for other kinds.</summary>
    public ReadOnlySpan<char> TextOf(in DebugShape shape) =>
        shape.Kind == DebugShapeKind.Text ? _text.AsSpan(shape.TextStart, shape.TextLength) : ReadOnlySpan<char>.Empty;

    public void Line(Vector2 from, Vector2 to, Vector4 color, DebugSpace space = DebugSpace.World) =>
        Add(new DebugShape(DebugShapeKind.Line, space, from, to, 0f, color, false, 0f, 0, 0));

    /// <summary>A negative radius draws as its size.</summary>
    public void Circle(Vector2 center, float radius, Vector4 color, DebugSpace space = DebugSpace.World, bool filled = false)
    {
        float size = Math.Abs(radius);
        Add(new DebugShape(DebugShapeKind.Circle, space, center, new Vector2(size, size), 0f, color, filled, 0f, 0, 0));
    }

    /// <summary>An axis-aligned box by centre and half size.</summary>
    public void Box(Vector2 center, Vector2 halfExtents, Vector4 color, DebugSpace space = DebugSpace.World, bool filled = false) =>
        Add(new DebugShape(DebugShapeKind.Box, space, center, Vector2.Abs(halfExtents), 0f, color, filled, 0f, 0, 0));

    /// <summary>A box by centre and half size, turned clockwise by <paramref name="rotationDegrees"/> about its centre.</summary>
    public void OrientedBox(Vector2 center, Vector2 halfExtents, float rotationDegrees, Vector4 color, DebugSpace space = DebugSpace.World, bool filled = false) =>
        Add(new DebugShape(DebugShapeKind.OrientedBox, space, center, Vector2.Abs(halfExtents), rotationDegrees, color, filled, 0f, 0, 0));

    /// <summary>A line of text whose top-left corner is at <paramref name="position"/>; the characters are copied.</summary>
    public void Text(Vector2 position, ReadOnlySpan<char> text, Vector4 color, float sizePixels = 16f, DebugSpace space = DebugSpace.Screen)
    {
        if (text.IsEmpty || !(sizePixels > 0f))
            return;
        var shape = new DebugShape(DebugShapeKind.Text, space, position, Vector2.Zero, 0f, color, false, sizePixels, _textLength, text.Length);
        if (!IsFinite(shape))
            return;
        if (_textLength + text.Length > _text.Length)
            Array.Resize(ref _text, Math.Max(_text.Length * 2, _textLength + text.Length));
        text.CopyTo(_text.AsSpan(_textLength));
        _textLength += text.Length;
        Append(shape);
    }

    /// <summary>Empties the list and keeps its storage.</summary>
    public void Clear()
    {
        _count = 0;
        _textLength = 0;
    }

    private void Add(in DebugShape shape)
    {
        if (IsFinite(shape))
            Append(shape);
    }

    private void Append(in DebugShape shape)
    {
        if (_count == _shapes.Length)
            Array.Resize(ref _shapes, _shapes.Length * 2);
        _shapes[_count++] = shape;
    }

    private static bool IsFinite(in DebugShape shape) =>
        float.IsFinite(shape.Position.X) && float.IsFinite(shape.Position.Y)
        && float.IsFinite(shape.Extent.X) && float.IsFinite(shape.Extent.Y)
        && float.IsFinite(shape.RotationDegrees);
}
