/*
 * Resolves keys to content locations and loads assets, view objects and scenes from them on behalf
 * of one scope. A key is mapped, tried with the alternative suffix and then plain; the location
 * found goes to RunWithRetry, whose attempts each start one content operation. Results that arrive
 * while the token is still live are recorded in the scope's collections, and those that arrive
 * after cancellation are given back to the content system. The cancellation sources are kept in
 * _cancellationTokenSources, so a running load can be cancelled from outside the method that
 * started it. Exceptions that need redaction are replaced before they leave the public methods.
 */
using Engine;
using Engine.Content;
using Engine.Scene;
using Framework.Logging;

namespace Framework.Assets;

public sealed partial class Scope
{
    /// <summary>
    /// The first location of the (mapped, suffixed) key that can provide a <typeparamref name="T"/>, or none.
    /// Records nothing but the alternative-key cache; a key that could leave the content folder is refused.
    /// </summary>
    public async Task<ResourceLocation?> TryGetResourceLocation<T>(string key, CancellationToken cancellationToken = default)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(key);
            ContentPath.EnsureInsideContentFolder(key, nameof(key));
            if (AddressMapping.TryGetValue(key, out var mapped))
            {
                key = mapped;
                // The mapped key replaces the caller's from here on, so it needs its own check:
                // the first one says nothing about the value the mapping holds. Mapping is applied
                // once; a result that is itself a mapped key is not followed further.
                ContentPath.EnsureInsideContentFolder(key, nameof(key));
            }

            string? suffix = AlternativeAssetSuffix;
            if (!string.IsNullOrEmpty(suffix))
            {
                // The alternative is built from the mapped key and wins when it has a location.
                // Otherwise the plain key is looked up as well, so a missing alternative costs a
                // second lookup but is no error.
                var alternative = await FirstLocation(AlternativeKey(key, suffix), typeof(T), cancellationToken);
                if (alternative != null)
                    return alternative;
            }
            return await FirstLocation(key, typeof(T), cancellationToken);
        }
        catch (Exception e) when (UrlRedaction.NeedsRedaction(e))
        {
            throw UrlRedaction.Redact(e);
        }
    }

    /// <summary>The asset, or none when the key has no location.</summary>
    public async Task<T?> TryLoadAssetAsync<T>(string key, CancellationToken cancellationToken = default)
    {
        try
        {
            ThrowIfDisposed();
            var location = await TryGetResourceLocation<T>(key, cancellationToken);
            if (location == null)
                return default;
            // Retry, recording and error reporting happen in this overload. A failure of the
            // lookup above therefore reaches the caller without passing through ReportLoadError.
            return await LoadAssetAsync<T>(location, cancellationToken);
        }
        catch (Exception e) when (UrlRedaction.NeedsRedaction(e))
        {
            throw UrlRedaction.Redact(e);
        }
    }

    /// <summary>The asset; fails with "Assets not found: " and the key when there is none or it was destroyed.</summary>
    public async Task<T> LoadAssetAsync<T>(string key, CancellationToken cancellationToken = default)
    {
        try
        {
            var asset = await TryLoadAssetAsync<T>(key, cancellationToken);
            // An engine object can be destroyed while its reference is still non-null, so the null
            // test alone would hand out a dead asset.
            if (asset is null || asset is EngineObject { IsDestroyed: true })
                throw new InvalidOperationException("Assets not found: " + key);
            return asset;
        }
        catch (Exception e) when (UrlRedaction.NeedsRedaction(e))
        {
            throw UrlRedaction.Redact(e);
        }
    }

    /// <summary>
    /// One load of the asset under the retry rule, recorded for release at disposal. Any failure but a
    /// cancellation is reported to <see cref="LoadErrorEvent"/> before it reaches the caller.
    /// </summary>
    public async Task<T?> LoadAssetAsync<T>(ResourceLocation location, CancellationToken cancellationToken = default)
    {
        // These two checks stand outside the try, so a null location or a disposed scope is thrown
        // without being reported as a load error.
        ArgumentNullException.ThrowIfNull(location);
        ThrowIfDisposed();
        // The linked source is cancelled by the caller's token or through the scope's own list,
        // whichever comes first. A token that can never be cancelled needs no link.
        var source = cancellationToken.CanBeCanceled
            ? CancellationTokenSource.CreateLinkedTokenSource(cancellationToken)
            : new CancellationTokenSource();
        _cancellationTokenSources.Add(source);
        var token = source.Token;
        try
        {
            // The lambda starts a new content operation on each call, which is what lets a failed
            // attempt be repeated. The location is resolved once and shared by the attempts.
            var asset = await RunWithRetry("LoadAssetAsync", () => LoadOnce<T>(location, token));
            if (asset is null)
                return asset;
            // Cancellation can arrive after the operation succeeded but before this line runs. The
            // asset is not in _loadedAssets yet, so it must be released here or nothing would
            // release it.
            if (token.IsCancellationRequested)
            {
                ContentSystem.Current.Release(asset);
                token.ThrowIfCancellationRequested();
            }
            _loadedAssets.Add(asset);
            return asset;
        }
        catch (Exception e)
        {
            // Cancellations come through here too, including the one thrown just above; this catch
            // does not filter them out before the call.
            ReportLoadError(location.PrimaryKey, e);
            if (UrlRedaction.NeedsRedaction(e))
                throw UrlRedaction.Redact(e);
            throw;
        }
    }

    /// <summary>A new view object from the template at the key, placed under <paramref name="parent"/>, recorded for release.</summary>
    public async Task<ViewObject> InstantiateAsync(string key, ViewObject? parent = null, bool instantiateInWorldSpace = false,
        bool trackHandle = true, IProgress<float>? progress = null)
    {
        try
        {
            ThrowIfDisposed();
            // There is no caller token here, so this source is the only way to cancel. It is
            // registered before the lookup, which makes the lookup cancellable as well.
            var source = new CancellationTokenSource();
            _cancellationTokenSources.Add(source);
            var token = source.Token;
            var location = await TryGetResourceLocation<ViewObject>(key, token)
                ?? throw new InvalidOperationException("Assets not found: " + key);
            // Stops a load cancelled around the end of the lookup before any instance is created.
            token.ThrowIfCancellationRequested();

            var instance = await RunWithRetry("InstantiateAsync",
                () => InstantiateOnce(location, parent, instantiateInWorldSpace, trackHandle, progress, token));
            if (instance == null)
                throw new InvalidOperationException("Assets not found: " + key);
            if (token.IsCancellationRequested)
            {
                ContentSystem.Current.ReleaseInstance(instance);
                token.ThrowIfCancellationRequested();
            }
            _instantiatedObjects.Add(instance);
            return instance;
        }
        catch (Exception e) when (UrlRedaction.NeedsRedaction(e))
        {
            throw UrlRedaction.Redact(e);
        }
    }

    /// <summary>Loads the scene at the key; it is kept under the caller's key until unloaded or the scope is disposed.</summary>
    public async Task<GameScene> LoadSceneAsync(string key, LoadSceneMode mode, bool activeOnLoad = false, int priority = 100,
        IProgress<float>? progress = null)
    {
        try
        {
            ThrowIfDisposed();
            var source = new CancellationTokenSource();
            var token = source.Token;
            var location = await TryGetResourceLocation<SceneInstance>(key, token);
            if (location == null)
            {
                source.Dispose();
                throw new InvalidOperationException("Scene not found: " + key);
            }
            // The source was not in the scope's list during the lookup, so a disposal in that time
            // could not cancel it. The flag is checked again before the source is registered and
            // the scene load starts.
            if (_disposed)
            {
                source.Dispose();
                ThrowIfDisposed();
            }
            _cancellationTokenSources.Add(source);

            var instance = await RunWithRetry("LoadSceneAsync",
                () => LoadSceneOnce(location, mode, activeOnLoad, priority, progress, token));
            if (instance == null)
                throw new InvalidOperationException("Scene not found: " + key);
            if (token.IsCancellationRequested)
            {
                ContentSystem.Current.UnloadScene(instance, UnloadSceneOptions.None, autoReleaseHandle: true);
                token.ThrowIfCancellationRequested();
            }
            _loadedScenes[key] = instance;
            return instance.Scene;
        }
        catch (Exception e) when (UrlRedaction.NeedsRedaction(e))
        {
            throw UrlRedaction.Redact(e);
        }
    }

    private static async Task<ResourceLocation?> FirstLocation(string key, Type assetType, CancellationToken cancellationToken)
    {
        var operation = ContentSystem.Current.LoadResourceLocations(key, assetType);
        try
        {
            var locations = await operation.ToTask(null, cancellationToken);
            // The location is read before the finally block releases the operation, which also
            // happens when the wait fails or is cancelled.
            return locations.Count > 0 ? locations[0] : null;
        }
        finally
        {
            operation.Release();
        }
    }

    private string AlternativeKey(string key, string suffix)
    {
        // The cache belongs to one suffix; a new suffix after a reset must not answer with keys built for the old one.
        if (_reviewImageReplaceSuffix != suffix)
        {
            _reviewImageReplaceCache.Clear();
            _reviewImageReplaceSuffix = suffix;
        }
        if (!_reviewImageReplaceCache.TryGetValue(key, out var alternative))
        {
            // The suffix goes before the extension: "ui/logo.png" with suffix "_b" keeps its first
            // 11 - 4 = 7 characters and becomes "ui/logo_b.png". Without an extension it is simply
            // appended, so "ui/logo" becomes "ui/logo_b".
            string extension = Path.GetExtension(key);
            alternative = string.Concat(key.AsSpan(0, key.Length - extension.Length), suffix, extension);
            _reviewImageReplaceCache[key] = alternative;
        }
        return alternative;
    }

    private static async Task<T> LoadOnce<T>(ResourceLocation location, CancellationToken token)
    {
        // Kept in a local so that a late release goes to the same content system that started the
        // operation, even if Current has changed by then.
        var content = ContentSystem.Current;
        var operation = content.LoadAsset<T>(location);
        try
        {
            // The await must stay inside the try; returning the task directly would leave the
            // method before a cancellation could be caught.
            return await operation.ToTask(null, token);
        }
        catch (OperationCanceledException) when (!operation.IsDone)
        {
            // Not awaited, so the caller sees the cancellation at once while the operation
            // finishes in the background. A null result has nothing to release.
            _ = ReleaseWhenDone(operation, asset => { if (asset is not null) content.Release(asset); });
            throw;
        }
    }

    private static async Task<ViewObject> InstantiateOnce(ResourceLocation location, ViewObject? parent, bool instantiateInWorldSpace,
        bool trackHandle, IProgress<float>? progress, CancellationToken token)
    {
        var content = ContentSystem.Current;
        var operation = content.Instantiate(location, parent, instantiateInWorldSpace, trackHandle);
        try
        {
            return await operation.ToTask(progress, token);
        }
        catch (OperationCanceledException) when (!operation.IsDone)
        {
            // A late view object goes back through ReleaseInstance, the same call InstantiateAsync
            // uses for an instance that arrives after cancellation.
            _ = ReleaseWhenDone(operation, instance => content.ReleaseInstance(instance));
            throw;
        }
    }

    private static async Task<SceneInstance> LoadSceneOnce(ResourceLocation location, LoadSceneMode mode, bool activeOnLoad, int priority,
        IProgress<float>? progress, CancellationToken token)
    {
        var content = ContentSystem.Current;
        var operation = content.LoadScene(location, mode, activeOnLoad, priority);
        try
        {
            return await operation.ToTask(progress, token);
        }
        catch (OperationCanceledException) when (!operation.IsDone)
        {
            // A scene that finishes loading after the wait was abandoned is unloaded again, since
            // it never reaches _loadedScenes.
            _ = ReleaseWhenDone(operation, scene => content.UnloadScene(scene, UnloadSceneOptions.None, autoReleaseHandle: true));
            throw;
        }
    }

    // An attempt abandoned by cancellation still finishes inside the content system; what it produced has no owner
    // left, so it is given back as soon as it arrives.
    private static async Task ReleaseWhenDone<T>(ContentOperation<T> operation, Action<T> release)
    {
        // WhenAny completes however the operation ends and does not rethrow its error, so a failed
        // or cancelled operation just falls through the check below. After that check, reading
        // Result cannot block.
        await Task.WhenAny(operation.Task);
        if (operation.Task.IsCompletedSuccessfully)
            release(operation.Task.Result);
    }
}
