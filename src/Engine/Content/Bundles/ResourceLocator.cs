namespace Engine.Content;

/// <summary>The locations one catalog provides, by key; <see cref="Keys"/> lists every key in catalog order.</summary>
public sealed class ResourceLocator
{
    private readonly Dictionary<string, List<ResourceLocation>> _locations = new(StringComparer.Ordinal);
    private readonly List<string> _keys = new();

    public ResourceLocator(string locatorId) => LocatorId = locatorId;

    public string LocatorId { get; }

    public IReadOnlyList<string> Keys => _keys;

    /// <summary>The locations of the key, possibly none.</summary>
    public IReadOnlyList<ResourceLocation> Locate(string key) =>
        _locations.TryGetValue(key, out var list) ? list : Array.Empty<ResourceLocation>();

    /// <summary>Registers a location under a key; a key's locations are answered in the order they were added.</summary>
    public void Add(string key, ResourceLocation location)
    {
        if (!_locations.TryGetValue(key, out var list))
        {
            _locations[key] = list = new List<ResourceLocation>();
            _keys.Add(key);
        }
        list.Add(location);
    }
}
