using System.Numerics;

namespace Engine.Rendering;

/// <summary>How a surface is drawn: a shader, a main texture, a colour, a render queue and named properties.</summary>
public sealed class Material(string name, Shader? shader = null) : EngineObject(name)
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Vector4> _vectors = new();

    public Shader? Shader { get; set; } = shader;
    public Texture? MainTexture { get; set; }
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Draw order between materials: a higher queue draws later, over lower ones.</summary>
    public int RenderQueue { get; set; }

    public bool EnableInstancing { get; set; }

    public void SetFloat(string property, float value) => _floats[property] = value;

    public float GetFloat(string property) => _floats.GetValueOrDefault(property);

    public void SetVector(string property, Vector4 value) => _vectors[property] = value;

    public Vector4 GetVector(string property) => _vectors.GetValueOrDefault(property);
}
