using System.Text;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Network;

namespace Engine.Content;

public sealed partial class BundleContentSystem
{
    /// <summary>
    /// The ids of the catalogs whose remote version differs from the one last committed to the cache: the remote hash
    /// file is fetched and compared with the committed catalog's hash (a fresh cache has none, so it differs). Without
    /// a remote catalog (no absolute remote base) the answer is empty.
    /// </summary>
    public ContentOperation<List<string>> CheckForCatalogUpdates() => Run<List<string>>(async operation =>
    {
        _ = Locator;
        if (RemoteCatalogHashLocation is not { } hashLocation)
            return new List<string>();
        string hash = await FetchHash(hashLocation);
        _checkedHash = hash;
        return hash == Cache.RemoteCatalogHash ? new List<string>() : new List<string> { MainCatalogId };
    });

    /// <summary>
    /// Takes the remote catalog in place of the one in use and answers the new locators. The catalog's bytes must
    /// match the hash the check fetched (or, without a check, the remote hash file). The cache keeps the catalog it had
    /// until <see cref="CommitCatalogUpdate"/>, so an update cut off before its bundles are in is done again at the next start.
    /// </summary>
    public ContentOperation<List<ResourceLocator>> UpdateCatalogs(IEnumerable<string> catalogIds)
    {
        ArgumentNullException.ThrowIfNull(catalogIds);
        var ids = catalogIds.ToList();
        return Run<List<ResourceLocator>>(async operation =>
        {
            _ = Locator;
            var updated = new List<ResourceLocator>();
            foreach (string id in ids)
            {
                if (id != MainCatalogId)
                    throw new ArgumentException($"'{LogText.Of(id)}' is not a catalog of this content system; pass the ids the update check answered.", nameof(catalogIds));
                if (RemoteCatalogLocation is not { } catalogLocation || RemoteCatalogHashLocation is not { } hashLocation)
                    throw new InvalidOperationException("No remote catalog is configured, so none can be updated.");
                string url = TransformInternalId(catalogLocation);
                byte[] bytes = await Fetch(url, MaxCatalogBytes);
                string expected = _checkedHash ?? await FetchHash(hashLocation);
                string hash = CatalogDocument.HashOf(bytes);
                if (hash != expected)
                    throw new InvalidDataException($"The remote catalog {RemoteAddress.WithoutCredentials(url)} does not match its hash file; it was not taken.");
                var document = CatalogDocument.Read(bytes, RemoteAddress.WithoutCredentials(url), MaxBundleBytes);
                _locator = BuildLocator(document, RemoteBaseOf(catalogLocation));
                _pendingCatalog = (bytes, hash);
                updated.Add(_locator);
            }
            return updated;
        });
    }

    /// <summary>
    /// Takes the catalog of the last <see cref="UpdateCatalogs"/> into the cache, with its hash, once every bundle it
    /// needs is in; the next start then begins from it. Does nothing when no update is pending.
    /// </summary>
    public void CommitCatalogUpdate()
    {
        if (_pendingCatalog is not { } pending)
            return;
        Cache.StoreRemoteCatalog(pending.Catalog, pending.Hash, _builtInHash!);
        _pendingCatalog = null;
    }

    /// <summary>
    /// Makes the bundles of the locations (and of their dependencies) present: those that load from a web address
    /// and are not cached are downloaded one after the other, each checked against its hash. Progress is the
    /// fraction of the missing bytes received.
    /// </summary>
    public ContentOperation<object?> DownloadDependencies(IReadOnlyList<ResourceLocation> locations, bool autoReleaseHandle)
    {
        ArgumentNullException.ThrowIfNull(locations);
        var bundles = new List<ResourceLocation>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var location in locations)
        {
            if (BundleOf(location) is { } bundle && seen.Add(bundle.PrimaryKey))
                bundles.Add(bundle);
        }
        var operation = Run<object?>(async progress =>
        {
            long total = 0;
            foreach (var bundle in bundles)
                total += ((AssetBundleRequestOptions)bundle.Data!).ComputeSize(bundle);
            long done = 0;
            foreach (var bundle in bundles)
            {
                long size = ((AssetBundleRequestOptions)bundle.Data!).ComputeSize(bundle);
                long before = done;
                await EnsureBundleFile(bundle, received => progress.ReportProgress(total > 0 ? (float)((double)(before + received) / total) : 0f));
                done += size;
            }
            return null;
        });
        if (autoReleaseHandle)
            operation.Task.ContinueWith(_ => operation.Release(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return operation;
    }

    /// <summary>As <see cref="DownloadDependencies(IReadOnlyList{ResourceLocation}, bool)"/> for the union of the keys' locations.</summary>
    public ContentOperation<object?> DownloadDependencies(IEnumerable<string> keys, bool autoReleaseHandle)
    {
        ArgumentNullException.ThrowIfNull(keys);
        List<ResourceLocation> locations;
        try
        {
            locations = Union(keys);
        }
        catch (InvalidOperationException e)
        {
            return ContentOperation<object?>.FromException(e);
        }
        return DownloadDependencies(locations, autoReleaseHandle);
    }

    private static ContentOperation<T> Run<T>(Func<ContentOperation<T>, Task<T>> work)
    {
        var operation = new ContentOperation<T>();
        _ = Drive();
        return operation;

        async Task Drive()
        {
            T result;
            try
            {
                result = await work(operation);
            }
            catch (Exception e)
            {
                operation.Fail(e);
                return;
            }
            operation.Complete(result);
        }
    }

    private static string RemoteBaseOf(ResourceLocation catalogLocation)
    {
        string id = catalogLocation.InternalId;
        return id[..id.LastIndexOf('/')];
    }

    private async Task<string> FetchHash(ResourceLocation hashLocation)
    {
        string url = TransformInternalId(hashLocation);
        string hash = Encoding.UTF8.GetString(await Fetch(url, MaxHashFileBytes)).Trim();
        if (!CatalogDocument.IsHash(hash))
            throw new InvalidDataException($"The catalog hash at {RemoteAddress.WithoutCredentials(url)} is not a hash (64 lowercase hexadecimal digits).");
        return hash;
    }

    /// <summary>The file the bundle loads from: its local file, or its cache entry, downloaded first when missing or damaged.</summary>
    private Task<string> EnsureBundleFile(ResourceLocation bundle, Action<long>? onBytes = null)
    {
        var options = (AssetBundleRequestOptions)bundle.Data!;
        string id = TransformInternalId(bundle);
        if (!IsWebAddress(id))
        {
            string path = Path.IsPathRooted(id) ? id : ContentPath.Resolve(LocalBuildPath, id);
            if (File.Exists(path))
                return Task.FromResult(path);
            string message = options.Shipped
                ? $"The bundle {options.BundleName} is missing at {path}; rebuild the program's content."
                : $"The bundle {options.BundleName} is not shipped and its address '{LogText.Of(id)}' is not an absolute https (or loopback http) address; configure the content server.";
            return Task.FromException<string>(new FileNotFoundException(message, path));
        }
        string cached = Cache.BundlePath(options.BundleName, options.Hash);
        if (_downloads.TryGetValue(cached, out var running))
            return running;
        if (IsCachedAndSound(options))
            return Task.FromResult(cached);
        var download = Download(id, options, onBytes);
        if (!download.IsCompleted)
            _downloads[cached] = download;
        return download;
    }

    // The body gathers in the entry's partial file, hashed as it arrives, and moves into place only when it matches;
    // a partial file left by a try that broke off is continued.
    private async Task<string> Download(string url, AssetBundleRequestOptions options, Action<long>? onBytes)
    {
        string cached = Cache.BundlePath(options.BundleName, options.Hash);
        try
        {
            string partial = Cache.PartialPath(options.BundleName, options.Hash);
            using var request = await Send(url, (address, timeout) => WebRequest.GetFile(address, partial, timeout, options.BundleSize), onBytes);
            if (request.FileHash != options.Hash)
            {
                File.Delete(partial);
                throw new InvalidDataException(
                    $"The bundle {options.BundleName} from {RemoteAddress.WithoutCredentials(url)} does not match its catalog's hash; it was not kept.");
            }
            Cache.CommitBundle(options.BundleName, options.Hash, partial);
            _verified.Add(cached);
            return cached;
        }
        finally
        {
            _downloads.Remove(cached);
        }
    }

    private async Task<byte[]> Fetch(string url, long maxBytes)
    {
        using var request = await Send(url, (address, timeout) => WebRequest.Get(address, timeout, maxBytes), null);
        return request.Data ?? [];
    }

    // One request, seen by the hook first; a failure becomes the error its kind calls for: a refused address, a body
    // that breaks its bounds, or a remote failure with its response code.
    private async Task<WebRequest> Send(string url, Func<string, int, WebRequest> make, Action<long>? onBytes)
    {
        RemoteAddress.EnsureAllowed(url);
        var hook = new ContentWebRequest(url);
        WebRequestOverride?.Invoke(hook);
        var request = make(url, hook.Timeout);
        try
        {
            _ = request.SendAsync();
            while (!request.IsDone)
            {
                onBytes?.Invoke(request.DownloadedBytes);
                await MainLoop.Current.DelayRealtimeAsync(TimeSpan.Zero);
            }
            onBytes?.Invoke(request.DownloadedBytes);
        }
        catch
        {
            request.Dispose();
            throw;
        }
        if (request.Error is not { } error)
            return request;
        request.Dispose();
        string message = $"Could not download {RemoteAddress.WithoutCredentials(url)}: {error}";
        throw request.Failure switch
        {
            WebRequestFailure.Refused => new RefusedAddressException(message),
            WebRequestFailure.TooLarge => new InvalidDataException(message),
            // The code is the answer's only when the answer was the failure; a body that broke off had no failing answer.
            WebRequestFailure.Status => new RemoteProviderException(message, new WebRequestResult(error, request.ResponseCode, url)),
            _ => new RemoteProviderException(message, new WebRequestResult(error, 0, url)),
        };
    }
}
