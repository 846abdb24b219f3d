using System.Numerics;

namespace Engine.Rendering;

/// <summary>How a surface is drawn: a shader, a main texture, a colour and named float and vector properties.</summary>
public sealed class Material(string name, Shader? shader = null)
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Vector4> _vectors = new();

    public string Name { get; } = name;
    public Shader? Shader { get; set; } = shader;
    public Texture? MainTexture { get; set; }
    public Vector4 Color { get; set; } = Vector4.One;
    public int RenderQueue { get; set; }

    public void SetFloat(string property, float value) => _floats[property] = value;

    public float GetFloat(string property) => _floats.GetValueOrDefault(property);

    public void SetVector(string property, Vector4 value) => _vectors[property] = value;

    public Vector4 GetVector(string property) => _vectors.GetValueOrDefault(property);

    public override string ToString() => Name;
}

/// <summary>An image in memory: its size and RGBA pixels (row 0 at the top).</summary>
public sealed class Texture(string name, int width, int height, byte[]? rgba = null)
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba ?? new byte[width * height * 4];

    public override string ToString() => Name;
}

/// <summary>A rectangle of a texture drawn as one picture, with its pivot in pixels and its pixels per world unit.</summary>
public sealed class Sprite(string name, Texture texture, Rectangle rect, Vector2 pivot, float pixelsPerUnit = 100f)
{
    public string Name { get; } = name;
    public Texture Texture { get; } = texture;
    public Rectangle Rect { get; } = rect;
    public Vector2 Pivot { get; } = pivot;
    public float PixelsPerUnit { get; } = pixelsPerUnit;

    public override string ToString() => Name;
}

public readonly record struct Rectangle(int X, int Y, int Width, int Height);
