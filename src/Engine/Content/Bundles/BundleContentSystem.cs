using System.IO.Compression;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Network;
using Engine.Scene;

namespace Engine.Content;

/// <summary>
/// The content system over bundles: zip files listed by a catalog, shipped under <see cref="LocalBuildPath"/> or
/// downloaded into a <see cref="BundleCache"/>. Initialisation reads the settings and the built-in catalog (or the
/// remote catalog last taken into the cache); the remote catalog lies under the remote base that the program gives.
/// Every call is made on the main thread; operations that fetch finish in a later frame of the main loop. Only https
/// addresses, or http ones of this machine, are fetched, redirects included; a body longer than its allowance is cut
/// off, a bundle whose bytes miss its catalog's hash is refused, and a cached bundle is checked against its hash once
/// per run before it is used. A remote catalog enters the cache only at <see cref="CommitCatalogUpdate"/>.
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
    /// <summary>The most a hash file may hold: 64 hexadecimal digits and a line end.</summary>
    public const int MaxHashFileBytes = 66;

    private readonly Dictionary<string, Task<string>> _downloads = new(StringComparer.Ordinal);
    // Cache entries whose bytes matched their hash in this run.
    private readonly HashSet<string> _verified = new(StringComparer.Ordinal);
    private ContentSettings? _settings;
    private ResourceLocator? _locator;
    private string? _checkedHash;
    private string? _builtInHash;
    private (byte[] Catalog, string Hash)? _pendingCatalog;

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

    /// <summary>Sees every web request before it is sent and may set its idle time-out.</summary>
    public Action<ContentWebRequest>? WebRequestOverride { get; set; }

    public bool IsInitialized => _locator != null;

    /// <summary>The longest remote catalog taken, in bytes; a longer one is cut off and refused. 4 MiB unless set.</summary>
    public long MaxCatalogBytes { get; set; } = 4L << 20;

    /// <summary>The largest bundle size a catalog may give; a catalog that gives a larger one is refused. 1 GiB unless set.</summary>
    public long MaxBundleBytes { get; set; } = CatalogDocument.DefaultMaxBundleBytes;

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
    /// Done at once; a missing or broken settings file or catalog fails the operation, and so does a remote base that
    /// is an address content is not fetched from (<see cref="RefusedAddressException"/>). A base that is no absolute
    /// address at all means no remote content.
    /// </summary>
    public ContentOperation<object?> InitializeAsync()
    {
        try
        {
            string settingsPath = Path.Combine(LocalBuildPath, ContentSettings.FileName);
            _settings = ContentSettings.Read(File.ReadAllBytes(settingsPath), settingsPath);
            // Starting again begins from what the cache holds; an update not committed is done again.
            _pendingCatalog = null;
            _checkedHash = null;
            string remoteBase = _remoteBase()?.TrimEnd('/') ?? "";
            if (RefusalOfRemoteBase(remoteBase) is { } refusal)
                return ContentOperation<object?>.FromException(new RefusedAddressException(refusal));
            bool hasRemote = IsWebAddress(remoteBase) && _settings.RemoteCatalog.Length > 0;
            RemoteCatalogLocation = hasRemote
                ? new ResourceLocation(RemoteCatalogKey, remoteBase + "/" + _settings.RemoteCatalog + ".json", typeof(ContentCatalogData))
                : null;
            RemoteCatalogHashLocation = hasRemote
                ? new ResourceLocation(RemoteCatalogHashKey, remoteBase + "/" + _settings.RemoteCatalog + ".hash", typeof(string))
                : null;

            string catalogPath = Path.Combine(LocalBuildPath, _settings.Catalog);
            byte[] builtIn = File.ReadAllBytes(catalogPath);
            var document = CatalogDocument.Read(builtIn, catalogPath, MaxBundleBytes);
            _builtInHash = CatalogDocument.HashOf(builtIn);
            if (Cache.ReadRemoteCatalog() is { } cached)
            {
                // A remote catalog belongs to the build it was taken over: a program that ships other content (an
                // update, another build on this machine) starts from its own and checks for updates afresh.
                if (cached.BuiltInHash != _builtInHash)
                {
                    Cache.ForgetRemoteCatalog();
                    EngineLog.Log("The cached remote catalog was taken over other shipped content; this program starts from its own and updates again.");
                }
                else if (CatalogDocument.HashOf(cached.Catalog) == cached.Hash)
                {
                    document = CatalogDocument.Read(cached.Catalog, Path.Combine(Cache.Folder, "catalogs"), MaxBundleBytes);
                }
            }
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

    /// <summary>
    /// Why content is not fetched below <paramref name="remoteBase"/>, or none when it may be, or when it is no absolute
    /// address (then there is no remote content). A base is https, or http of this machine, without user information,
    /// query or fragment, which every address made from it would carry.
    /// </summary>
    public static string? RefusalOfRemoteBase(string remoteBase)
    {
        ArgumentNullException.ThrowIfNull(remoteBase);
        if (!HasScheme(remoteBase))
            return null;
        if (RemoteAddress.IsAllowedBase(remoteBase) && Uri.TryCreate(remoteBase, UriKind.Absolute, out var uri)
            && uri.Query.Length == 0 && uri.Fragment.Length == 0 && remoteBase.AsSpan().IndexOfAny('?', '#') < 0)
            return null;
        return $"The remote content address {RemoteAddress.WithoutCredentials(remoteBase)} is refused: content is fetched over https, "
            + "or over http from this machine only, from an address without user information, query or fragment; correct remoteCatalogUrl.";
    }

    // "scheme:" with a scheme of two or more characters: an absolute address, not a path (a drive letter has one).
    private static bool HasScheme(string text)
    {
        int colon = text.IndexOf(':');
        if (colon < 2 || !char.IsAsciiLetter(text[0]))
            return false;
        foreach (char c in text.AsSpan(1, colon - 1))
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '-' or '.'))
                return false;
        }
        return true;
    }

    internal long MissingBytes(ResourceLocation location, AssetBundleRequestOptions options)
    {
        if (!IsWebAddress(TransformInternalId(location)) || IsCachedAndSound(options))
            return 0;
        return options.BundleSize;
    }

    // A cached entry is used once its bytes have matched the catalog's hash in this run; one that does not match is
    // removed, so the bundle is downloaded again.
    private bool IsCachedAndSound(AssetBundleRequestOptions options)
    {
        string path = Cache.BundlePath(options.BundleName, options.Hash);
        if (!File.Exists(path))
            return false;
        if (_verified.Contains(path))
            return true;
        string hash;
        try
        {
            hash = BundleCache.HashOfFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            hash = "";
        }
        if (hash == options.Hash)
        {
            _verified.Add(path);
            return true;
        }
        EngineLog.LogWarning($"The cached bundle {options.BundleName} at {path} does not match its catalog's hash; it is removed and downloaded again.");
        Cache.RemoveBundle(options.BundleName, options.Hash);
        return false;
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
            string id = bundle.Local ? Path.Combine(LocalBuildPath, bundle.Name) : remoteBase + "/" + Uri.EscapeDataString(bundle.Name);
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
