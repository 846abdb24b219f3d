using System.Numerics;

namespace Engine.Rendering;

/// <summary>A glyph of a font atlas: its size in pixels and the texture coordinates of its four corners.</summary>
public readonly record struct CharacterInfo(int glyphWidth, int glyphHeight, Vector2 uvBottomLeft, Vector2 uvBottomRight,
    Vector2 uvTopLeft, Vector2 uvTopRight);

/// <summary>A bitmap font: a material whose main texture is the glyph atlas, and the glyph table into it. Lookups allocate nothing.</summary>
public sealed class Font(string name, Material material) : EngineObject(name)
{
    private readonly Dictionary<char, CharacterInfo> _glyphs = new();

    /// <summary>
    /// Bakes a font (name, characters, pixel height) from the backend's shipped typeface; set by the window backend at
    /// start, none where no backend is loaded.
    /// </summary>
    public static Func<string, string, float, Font>? Baker { get; set; }

    public Material material { get; } = material;

    public void AddCharacter(char character, in CharacterInfo info) => _glyphs[character] = info;

    /// <summary>False, with an empty record, for a character the atlas does not hold.</summary>
    public bool GetCharacterInfo(char character, out CharacterInfo info) => _glyphs.TryGetValue(character, out info);
}
