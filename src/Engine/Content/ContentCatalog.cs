using Engine.Scene;

namespace Engine.Content;

/// <summary>
/// The local catalog: which file of the content folder provides an asset of which type under which key. A key may
/// have several locations, answered in registration order.
/// </summary>
public sealed class ContentCatalog
{
    private readonly Dictionary<string, List<ResourceLocation>> _locations = new(StringComparer.Ordinal);

    /// <summary>Registers a location; the path must stay inside the content folder.</summary>
    public ResourceLocation Add(string key, Type assetType, string path)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(assetType);
        ContentPath.EnsureInsideContentFolder(path, nameof(path));
        var location = new ResourceLocation(key, path.Replace('\\', '/'), assetType);
        if (!_locations.TryGetValue(key, out var list))
            _locations[key] = list = new List<ResourceLocation>();
        list.Add(location);
        return location;
    }

    /// <summary>The locations of <paramref name="key"/> that can provide a <paramref name="assetType"/>, possibly none.</summary>
    public IReadOnlyList<ResourceLocation> Locate(string key, Type assetType)
    {
        if (!_locations.TryGetValue(key, out var list))
            return Array.Empty<ResourceLocation>();
        var found = new List<ResourceLocation>(list.Count);
        foreach (var location in list)
        {
            if (location.Provides(assetType))
                found.Add(location);
        }
        return found;
    }

    /// <summary>
    /// A catalog of every file under <paramref name="contentRoot"/>, keyed by its relative "/"-separated path:
    /// ".view" files are view-object templates, ".scene" files scene descriptions, all others text assets.
    /// </summary>
    public static ContentCatalog FromFolder(string contentRoot)
    {
        var catalog = new ContentCatalog();
        string root = Path.GetFullPath(contentRoot);
        foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string key = Path.GetRelativePath(root, file).Replace('\\', '/');
            catalog.Add(key, AssetTypeOf(key), key);
        }
        return catalog;
    }

    internal static Type AssetTypeOf(string path) => Path.GetExtension(path) switch
    {
        ".view" => typeof(ViewObject),
        ".scene" => typeof(SceneInstance),
        _ => typeof(TextAsset),
    };
}
