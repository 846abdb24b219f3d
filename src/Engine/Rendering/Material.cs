using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// How a surface is drawn: a shader, a main texture, a colour, a render queue, a blend and named properties. A
/// property exists once it is set; the backend reads "_Alpha", "_Black" and "_Color" where present.
/// </summary>
public sealed class Material(string name, Shader? shader = null) : EngineObject(name)
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Vector4> _vectors = new();

    /// <summary>A copy of <paramref name="source"/> with every property, named after it as an instance.</summary>
    public Material(Material source)
        : this(source.Name + " (Instance)", source.Shader)
    {
        MainTexture = source.MainTexture;
        Color = source.Color;
        RenderQueue = source.RenderQueue;
        EnableInstancing = source.EnableInstancing;
        Additive = source.Additive;
        foreach (var (key, value) in source._floats)
            _floats[key] = value;
        foreach (var (key, value) in source._vectors)
            _vectors[key] = value;
    }

    public Shader? Shader { get; set; } = shader;
    public Texture? MainTexture { get; set; }
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Draw order between materials: a higher queue draws later, over lower ones.</summary>
    public int RenderQueue { get; set; }

    public bool EnableInstancing { get; set; }

    /// <summary>Drawn by adding light to what lies below instead of covering it.</summary>
    public bool Additive { get; set; }

    public bool HasProperty(string property) => _floats.ContainsKey(property) || _vectors.ContainsKey(property);

    public void SetFloat(string property, float value) => _floats[property] = value;

    public float GetFloat(string property) => _floats.GetValueOrDefault(property);

    /// <summary>The float, or <paramref name="fallback"/> when the material has no such property.</summary>
    public float GetFloat(string property, float fallback) => _floats.TryGetValue(property, out var value) ? value : fallback;

    public void SetVector(string property, Vector4 value) => _vectors[property] = value;

    public Vector4 GetVector(string property) => _vectors.GetValueOrDefault(property);

    /// <summary>The vector, or <paramref name="fallback"/> when the material has no such property.</summary>
    public Vector4 GetVector(string property, Vector4 fallback) => _vectors.TryGetValue(property, out var value) ? value : fallback;
}
