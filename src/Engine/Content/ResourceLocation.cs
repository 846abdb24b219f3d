namespace Engine.Content;

/// <summary>
/// Where the content system finds one asset: the key it is addressed by, where its data lie, its type, what
/// must be present before it loads (the bundle that holds it) and data of the location's own kind.
/// </summary>
public sealed class ResourceLocation
{
    public ResourceLocation(string primaryKey, string internalId, Type resourceType, object? data = null,
        IReadOnlyList<ResourceLocation>? dependencies = null)
    {
        PrimaryKey = primaryKey;
        InternalId = internalId;
        ResourceType = resourceType;
        Data = data;
        Dependencies = dependencies ?? Array.Empty<ResourceLocation>();
    }

    /// <summary>The address the location was registered under.</summary>
    public string PrimaryKey { get; }

    /// <summary>
    /// Where the data are read from: a content-folder-relative path ("/"-separated), the path of an asset inside
    /// its bundle, or the address or path of a bundle or catalog.
    /// </summary>
    public string InternalId { get; }

    public Type ResourceType { get; }

    /// <summary>For a bundle, its <see cref="AssetBundleRequestOptions"/>; none for most other locations.</summary>
    public object? Data { get; }

    public IReadOnlyList<ResourceLocation> Dependencies { get; }

    /// <summary>True when the location can provide an asset that is a <paramref name="assetType"/>.</summary>
    public bool Provides(Type assetType) => assetType.IsAssignableFrom(ResourceType);

    public override string ToString() => $"{PrimaryKey} ({ResourceType.Name})";
}
