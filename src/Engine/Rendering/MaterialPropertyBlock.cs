using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Named values a renderer draws with over its material, without a material copy of its own. A renderer takes a copy
/// of the block's values when it is given one, so one block can serve many renderers.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, Vector4> _vectors = new();

    public bool IsEmpty => _vectors.Count == 0;

    public void SetVector(string property, Vector4 value) => _vectors[property] = value;

    /// <summary>The vector, or <paramref name="fallback"/> when the block has no such property.</summary>
    public Vector4 GetVector(string property, Vector4 fallback) => _vectors.TryGetValue(property, out var value) ? value : fallback;

    public bool HasProperty(string property) => _vectors.ContainsKey(property);

    public void Clear() => _vectors.Clear();

    /// <summary>Replaces this block's values with those of <paramref name="source"/>; none clears it.</summary>
    public void CopyFrom(MaterialPropertyBlock? source)
    {
        _vectors.Clear();
        if (source == null)
            return;
        foreach (var (key, value) in source._vectors)
            _vectors[key] = value;
    }
}
