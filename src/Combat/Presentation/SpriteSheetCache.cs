using System.Numerics;
using Combat.Core;
using Engine.Rendering;

namespace Combat.Presentation;

/// <summary>
/// Process-wide table of baked sprite sheets: name to (material, frame count) and material to name. Look-ups by a
/// name or material that is not baked throw the map's key-not-found error; callers test <see cref="HasBaked"/>.
/// </summary>
public static class SpriteSheetCache
{
    private const int DefaultRenderQueue = 3000;

    public static readonly Dictionary<string, (Material Material, int Length)> materialNameMaterial = new();
    public static readonly Dictionary<Material, string> materialToName = new(ReferenceEqualityComparer.Instance);

    public static int TotalLength => materialNameMaterial.Count;

    /// <summary>
    /// Makes the sheet's material and its UV rectangles, one per sprite, and registers it under
    /// <paramref name="materialName"/>. The sprites must be cut from one texture; there must be at least one.
    /// </summary>
    public static (Material Material, Vector4[] Uvs) BakeSprites(Sprite[] sprites, string materialName)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        if (sprites.Length == 0)
            throw new ArgumentException($"The sheet {materialName} has no sprites to bake.", nameof(sprites));
        var config = CombatContext.Instance?.GlobalConfig;
        var shader = config is { useMeshRenderer: true } ? config.spriteMeshShader : config?.spriteShader;
        var texture = sprites[0].Texture;
        var material = new Material(materialName, shader)
        {
            MainTexture = texture,
            EnableInstancing = true,
            RenderQueue = DefaultRenderQueue,
        };
        var uvs = new Vector4[sprites.Length];
        for (int i = 0; i < sprites.Length; i++)
            uvs[i] = Uv(sprites[i].Rect, texture.Width, texture.Height);
        materialNameMaterial[materialName] = (material, sprites.Length);
        materialToName[material] = materialName;
        return (material, uvs);
    }

    /// <summary>
    /// (w / W, h / H, x / W, y / H) in the order of operations the shaders were tuned with. A frame of zero width or
    /// height takes its offset as x / W (y / H), the same value, since the product form would be 0 x infinity.
    /// </summary>
    public static Vector4 Uv(Rectangle rect, int textureWidth, int textureHeight)
    {
        float w = rect.Width, h = rect.Height, x = rect.X, y = rect.Y;
        float u0 = 1f / (textureWidth / w);
        float u1 = 1f / (textureHeight / h);
        float u2 = w == 0f ? x / textureWidth : u0 * (x / w);
        float u3 = h == 0f ? y / textureHeight : u1 * (y / h);
        return new Vector4(u0, u1, u2, u3);
    }

    public static bool HasBaked(string materialName) => materialNameMaterial.ContainsKey(materialName);

    public static Material GetMaterial(string spriteSheetName) => materialNameMaterial[spriteSheetName].Material;

    public static int GetLength(string spriteSheetName) => materialNameMaterial[spriteSheetName].Length;

    public static string GetMaterialName(Material material) => materialToName[material];

    public static int GetLenght(Material material) => materialNameMaterial[materialToName[material]].Length;

    /// <summary>Destroys the sheet's material and forgets the sheet; an unknown name does nothing.</summary>
    public static void UnBake(string materialName)
    {
        if (!materialNameMaterial.Remove(materialName, out var entry))
            return;
        materialToName.Remove(entry.Material);
        entry.Material.Destroy();
    }

    /// <summary>Forgets every sheet without destroying anything.</summary>
    public static void Clear()
    {
        materialNameMaterial.Clear();
        materialToName.Clear();
    }
}
