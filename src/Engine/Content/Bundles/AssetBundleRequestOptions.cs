namespace Engine.Content;

/// <summary>The data of a bundle location: which bundle, the hash and length its bytes must have.</summary>
public sealed class AssetBundleRequestOptions
{
    private readonly BundleContentSystem _owner;

    internal AssetBundleRequestOptions(BundleContentSystem owner, string bundleName, string hash, long bundleSize, bool shipped)
    {
        Shipped = shipped;
        _owner = owner;
        BundleName = bundleName;
        Hash = hash;
        BundleSize = bundleSize;
    }

    public string BundleName { get; }

    public string Hash { get; }

    public long BundleSize { get; }

    /// <summary>True when the catalog says the bundle ships with the program.</summary>
    public bool Shipped { get; }

    /// <summary>Bytes still to download before the bundle at <paramref name="location"/> can load: 0 when it loads from a file or is cached.</summary>
    public long ComputeSize(ResourceLocation location) => _owner.MissingBytes(location, this);
}
