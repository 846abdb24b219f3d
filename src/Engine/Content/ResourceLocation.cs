namespace Engine.Content;

/// <summary>Where the content system finds one asset: the key it is addressed by, its file inside the content folder and its type.</summary>
public sealed class ResourceLocation
{
    public ResourceLocation(string primaryKey, string internalId, Type resourceType)
    {
        PrimaryKey = primaryKey;
        InternalId = internalId;
        ResourceType = resourceType;
    }

    /// <summary>The address the location was registered under.</summary>
    public string PrimaryKey { get; }

    /// <summary>The content-folder-relative path ("/"-separated) of the asset's data.</summary>
    public string InternalId { get; }

    public Type ResourceType { get; }

    /// <summary>True when the location can provide an asset that is a <paramref name="assetType"/>.</summary>
    public bool Provides(Type assetType) => assetType.IsAssignableFrom(ResourceType);

    public override string ToString() => $"{PrimaryKey} ({ResourceType.Name})";
}
