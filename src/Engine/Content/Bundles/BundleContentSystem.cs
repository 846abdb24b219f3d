using System.IO.Compression;
using Engine.Loop;
using Engine.Network;
using Engine.Scene;

namespace Engine.Content;

/// <summary>
/// The content system over bundles: zip files listed by a catalog, shipped under <see cref="LocalBuildPath"/> or
/// downloaded into a <see cref="BundleCache"/>. Initialisation reads the settings and the built-in catalog (or the
/// remote catalog last taken into the cache); the remote catalog lies under the remote base that the program gives.
/// Every call is made on the main thread; operations that fetch finish in a later frame of the main loop. Only https
/// addresses, or http ones of this machine, are fetched; a bundle whose bytes miss its catalog's hash is refused.
/// </summary>
public sealed partial class BundleContentSystem : IContentSystem
{
    /// <summary>The id of the one catalog the system holds, built-in or remote.</summary>
    public const string MainCatalogId = "MainCatalog";

    /// <summary>The primary key of the remote catalog's location.</summary>
    public const string RemoteCatalogKey = "RemoteCatalog";

    /// <summary>The primary key of the location of the remote catalog's hash file.</summary>
    public const string RemoteCatalogHashKey = "RemoteCatalogHash";

    private readonly Func<string> _remoteBase;
    private readonly AssetStore _store;
    private readonly Dictionary<string, Task<string>> _downloads = new(StringComparer.Ordinal);
    private ContentSettings? _settings;
    private ResourceLocator? _locator;
    private string? _checkedHash;

    /// <param name="localBuildPath">The folder of the shipped bundles, the settings and the built-in catalog.</param>
    /// <param name="cacheFolder">Where downloaded bundles and the remote catalog are kept.</param>
    /// <param name="remoteBase">The remote base address, read at initialisation; not an absolute http(s) address when no server is configured.</param>
    public BundleContentSystem(string localBuildPath, string cacheFolder, Func<string> remoteBase)
    {
        LocalBuildPath = Path.GetFullPath(localBuildPath);
        Cache = new BundleCache(cacheFolder);
        _remoteBase = remoteBase;
        _store = new AssetStore(ReadAssetBytes, location => BundleOf(location)?.PrimaryKey + "|" + location.InternalId);
    }

    /// <summary>The folder the program's own bundles load from.</summary>
    public string LocalBuildPath { get; }

    public BundleCache Cache { get; }

    /// <summary>Rewrites the internal id of every location before it is loaded or fetched; none keeps the ids.</summary>
    public Func<ResourceLocation, string>? InternalIdTransformFunc { get; set; }

    /// <summary>Sees every web request before it is sent and may set its time-out.</summary>
    public Action<ContentWebRequest>? WebRequestOverride { get; set; }

    public bool IsInitialized => _locator != null;

    /// <summary>The catalog in use; none before initialisation.</summary>
    public IReadOnlyList<ResourceLocator> ResourceLocators => _locator == null ? Array.Empty<ResourceLocator>() : [_locator];

    /// <summary>The remote catalog's location, or none when no remote base or remote catalog is set.</summary>
    public ResourceLocation? RemoteCatalogLocation { get; private set; }

    /// <summary>The location of the remote catalog's hash file, or none as for <see cref="RemoteCatalogLocation"/>.</summary>
    public ResourceLocation? RemoteCatalogHashLocation { get; private set; }

    /// <summary>The internal id a location loads from, after <see cref="InternalIdTransformFunc"/>.</summary>
    public string TransformInternalId(ResourceLocation location) => InternalIdTransformFunc?.Invoke(location) ?? location.InternalId;

    /// <summary>
    /// Reads the settings and the built-in catalog; the remote catalog last taken into the cache takes its place.
    /// Done at once; a missing or broken settings file or catalog fails the operation.
    /// </summary>
    public ContentOperation<object?> InitializeAsync()
    {
        try
        {
            string settingsPath = Path.Combine(LocalBuildPath, ContentSettings.FileName);
            _settings = ContentSettings.Read(File.ReadAllBytes(settingsPath), settingsPath);
            string remoteBase = _remoteBase()?.TrimEnd('/') ?? "";
            bool hasRemote = IsWebAddress(remoteBase) && _settings.RemoteCatalog.Length > 0;
            RemoteCatalogLocation = hasRemote
                ? new ResourceLocation(RemoteCatalogKey, remoteBase + "/" + _settings.RemoteCatalog + ".json", typeof(ContentCatalogData))
                : null;
            RemoteCatalogHashLocation = hasRemote
                ? new ResourceLocation(RemoteCatalogHashKey, remoteBase + "/" + _settings.RemoteCatalog + ".hash", typeof(string))
                : null;

            string catalogPath = Path.Combine(LocalBuildPath, _settings.Catalog);
            var document = CatalogDocument.Read(File.ReadAllBytes(catalogPath), catalogPath);
            if (Cache.ReadRemoteCatalog() is { } cached && CatalogDocument.HashOf(cached.Catalog) == cached.Hash)
                document = CatalogDocument.Read(cached.Catalog, Path.Combine(Cache.Folder, "catalogs"));
            _locator = BuildLocator(document, remoteBase);
            return ContentOperation<object?>.FromResult(_locator);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return ContentOperation<object?>.FromException(e);
        }
    }

    public ContentOperation<IReadOnlyList<ResourceLocation>> LoadResourceLocations(string key, Type assetType)
    {
        var found = new List<ResourceLocation>();
        foreach (var location in Locator.Locate(key))
        {
            if (location.Provides(assetType))
                found.Add(location);
        }
        return ContentOperation<IReadOnlyList<ResourceLocation>>.FromResult(found);
    }

    /// <summary>The locations of every key, each location once, in key order; release the handle when read.</summary>
    public ContentOperation<IReadOnlyList<ResourceLocation>> LoadResourceLocations(IEnumerable<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        return ContentOperation<IReadOnlyList<ResourceLocation>>.FromResult(Union(keys));
    }

    public ContentOperation<T> LoadAsset<T>(ResourceLocation location) =>
        AfterBundle(location, () => _store.LoadAsset<T>(location));

    public ContentOperation<ViewObject> Instantiate(ResourceLocation location, ViewObject? parent, bool instantiateInWorldSpace, bool trackHandle) =>
        AfterBundle(location, () => _store.Instantiate(location, parent, trackHandle));

    /// <summary>Loads once the bundle is present, so <paramref name="priority"/> orders nothing.</summary>
    public ContentOperation<SceneInstance> LoadScene(ResourceLocation location, LoadSceneMode mode, bool activateOnLoad, int priority) =>
        AfterBundle(location, () => _store.LoadScene(location, mode, activateOnLoad));

    public ContentOperation<SceneInstance> UnloadScene(SceneInstance scene, UnloadSceneOptions options, bool autoReleaseHandle) =>
        _store.UnloadScene(scene, autoReleaseHandle);

    public void Release(object asset) => _store.Release(asset);

    public bool ReleaseInstance(ViewObject instance) => _store.ReleaseInstance(instance);

    /// <summary>True for an absolute http or https address; other ids are paths of files.</summary>
    public static bool IsWebAddress(string? id) =>
        Uri.TryCreate(id, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    internal long MissingBytes(ResourceLocation location, AssetBundleRequestOptions options)
    {
        if (!IsWebAddress(TransformInternalId(location)) || Cache.Contains(options.BundleName, options.Hash))
            return 0;
        return options.BundleSize;
    }

    private ResourceLocator Locator => _locator
        ?? throw new InvalidOperationException("The content system is not initialised; await InitializeAsync first.");

    private List<ResourceLocation> Union(IEnumerable<string> keys)
    {
        var found = new List<ResourceLocation>();
        var seen = new HashSet<ResourceLocation>(ReferenceEqualityComparer.Instance);
        foreach (string key in keys)
        {
            foreach (var location in Locator.Locate(key))
            {
                if (seen.Add(location))
                    found.Add(location);
            }
        }
        return found;
    }

    private ResourceLocator BuildLocator(CatalogDocument document, string remoteBase)
    {
        var locator = new ResourceLocator(MainCatalogId);
        var bundles = new Dictionary<string, ResourceLocation>(StringComparer.Ordinal);
        foreach (var bundle in document.Bundles)
        {
            string id = bundle.Local ? Path.Combine(LocalBuildPath, bundle.Name) : remoteBase + "/" + bundle.Name;
            var location = new ResourceLocation(bundle.Name, id, typeof(AssetBundleResource),
                new AssetBundleRequestOptions(this, bundle.Name, bundle.Hash, bundle.Size, bundle.Local));
            bundles[bundle.Name] = location;
            locator.Add(bundle.Name, location);
        }
        foreach (var asset in document.Assets)
        {
            var location = new ResourceLocation(asset.Key, asset.Path, CatalogDocument.ResourceTypeOf(asset.Type), null, [bundles[asset.Bundle]]);
            locator.Add(asset.Key, location);
            foreach (string label in asset.Labels)
                locator.Add(label, location);
        }
        return locator;
    }

    private static ResourceLocation? BundleOf(ResourceLocation location)
    {
        if (location.Data is AssetBundleRequestOptions)
            return location;
        foreach (var dependency in location.Dependencies)
        {
            if (dependency.Data is AssetBundleRequestOptions)
                return dependency;
        }
        return null;
    }

    // The asset's own load runs once its bundle is on disk; a bundle already there loads in the same call.
    private ContentOperation<T> AfterBundle<T>(ResourceLocation location, Func<ContentOperation<T>> load)
    {
        var bundle = BundleOf(location);
        if (bundle == null)
            return ContentOperation<T>.FromException(new NotSupportedException($"{location} lies in no bundle; load the assets of a catalog."));
        Task<string> file;
        try
        {
            file = EnsureBundleFile(bundle);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return ContentOperation<T>.FromException(e);
        }
        if (file.IsCompletedSuccessfully)
            return load();
        var operation = new ContentOperation<T>();
        _ = Forward();
        return operation;

        async Task Forward()
        {
            try
            {
                await file;
            }
            catch (Exception e)
            {
                operation.Fail(e);
                return;
            }
            var inner = load();
            try
            {
                operation.Complete(await inner.Task);
            }
            catch (Exception e)
            {
                operation.Fail(e);
            }
        }
    }

    private byte[] ReadAssetBytes(ResourceLocation location)
    {
        var bundle = BundleOf(location) ?? throw new InvalidDataException($"{location} lies in no bundle.");
        var file = EnsureBundleFile(bundle);
        if (!file.IsCompletedSuccessfully)
            throw new IOException($"The bundle {bundle.PrimaryKey} of {location} is not present yet.");
        try
        {
            using var archive = ZipFile.OpenRead(file.Result);
            var entry = archive.GetEntry(location.InternalId)
                ?? throw new FileNotFoundException($"The bundle {bundle.PrimaryKey} holds no {location.InternalId}; rebuild the content.", location.InternalId);
            using var stream = entry.Open();
            using var bytes = new MemoryStream((int)entry.Length);
            stream.CopyTo(bytes);
            return bytes.ToArray();
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"The bundle {bundle.PrimaryKey} at {file.Result} is not a readable zip file: {e.Message}", e);
        }
    }
}
