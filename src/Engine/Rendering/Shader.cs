namespace Engine.Rendering;

/// <summary>A handle of a shader, known by its name; the backend resolves the name when it draws.</summary>
public sealed class Shader
{
    /// <summary>Throws when the name is null or empty, because the backend could never resolve it.</summary>
    public Shader(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public override string ToString() => $"Shader({Name})";
}
