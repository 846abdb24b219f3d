/*
 * Turns location bytes, read through a delegate given at construction, into assets, instances and
 * scenes. Loaded assets sit in two maps that share one counted entry: LoadAsset looks it up by
 * key, Release by the object itself, and both maps gain and lose it together. Instances and scenes
 * stay outside that count; they end through ReleaseInstance and UnloadScene. The loading methods
 * return the exception types they catch as failed operations and let others through to the caller.
 */
using System.Text;
using Engine.Scene;

namespace Engine.Content;

/// <summary>
/// What a content system makes of the bytes of its locations: text assets, view-object templates, instances and
/// scenes, every operation finished at once. Loads of one location share one asset, counted per load and destroyed
/// at the last release.
/// </summary>
internal sealed class AssetStore
{
    private readonly Func<ResourceLocation, byte[]> _readBytes;
    private readonly Func<ResourceLocation, string> _assetKey;
    private readonly Dictionary<(string Key, Type Type), LoadedAsset> _assetsByLocation = new();
    /// <summary>
    /// Keyed by identity, so Release finds the very object a load handed out, whatever its Equals
    /// says.
    /// </summary>
    private readonly Dictionary<object, LoadedAsset> _assetsByObject = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<ViewObject> _trackedInstances = new(ReferenceEqualityComparer.Instance);
    private readonly LoadedScenes _scenes = new();

    /// <param name="readBytes">The bytes of a location's data; throws an <see cref="IOException"/> or <see cref="InvalidDataException"/> when they cannot be read.</param>
    /// <param name="assetKey">What makes two locations the same asset.</param>
    public AssetStore(Func<ResourceLocation, byte[]> readBytes, Func<ResourceLocation, string> assetKey)
    {
        _readBytes = readBytes;
        _assetKey = assetKey;
    }

    public ContentOperation<T> LoadAsset<T>(ResourceLocation location)
    {
        try
        {
            // The resource type is part of the key, so one file loaded as text and as a template
            // gives two separate assets.
            var key = (_assetKey(location), location.ResourceType);
            if (!_assetsByLocation.TryGetValue(key, out var loaded))
            {
                // A read that throws leaves both maps untouched, so the next load of the location
                // tries again.
                loaded = new LoadedAsset(key, ReadAsset(location));
                _assetsByLocation[key] = loaded;
                _assetsByObject[loaded.Asset] = loaded;
            }
            if (loaded.Asset is not T typed)
                throw new InvalidCastException($"{location} provides a {loaded.Asset.GetType().Name}, not a {typeof(T).Name}; ask for the location's own type.");
            // Counted only after the type check, so a load that fails adds nothing for a release
            // to take back.
            loaded.Count++;
            return ContentOperation<T>.FromResult(typed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidCastException or NotSupportedException or InvalidDataException)
        {
            return ContentOperation<T>.FromException(e);
        }
    }

    public ContentOperation<ViewObject> Instantiate(ResourceLocation location, ViewObject? parent, bool trackHandle)
    {
        try
        {
            // Built anew on each call, so every instance is its own object and none enters the
            // asset maps.
            var instance = HierarchyText.BuildTemplate(Path.GetFileNameWithoutExtension(location.InternalId), ReadText(location));
            instance.SetParent(parent);
            // Only a tracked instance can later be ended by ReleaseInstance; for an untracked one
            // that method returns false.
            if (trackHandle)
                _trackedInstances.Add(instance);
            return ContentOperation<ViewObject>.FromResult(instance);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException)
        {
            return ContentOperation<ViewObject>.FromException(e);
        }
    }

    public ContentOperation<SceneInstance> LoadScene(ResourceLocation location, LoadSceneMode mode, bool activateOnLoad)
    {
        try
        {
            var scene = HierarchyText.BuildScene(location.PrimaryKey, ReadText(location));
            // The scene is registered under its load mode before it is activated; without
            // activateOnLoad, activation is left to the holder of the SceneInstance.
            _scenes.Add(scene, mode);
            var instance = new SceneInstance(scene);
            if (activateOnLoad)
                instance.ActivateAsync();
            return ContentOperation<SceneInstance>.FromResult(instance);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return ContentOperation<SceneInstance>.FromException(e);
        }
    }

    public ContentOperation<SceneInstance> UnloadScene(SceneInstance scene, bool autoReleaseHandle)
    {
        var operation = _scenes.Close(scene.Scene)
            ? ContentOperation<SceneInstance>.FromResult(scene)
            : ContentOperation<SceneInstance>.FromException(new InvalidOperationException(
                $"Scene {scene.Scene.Name} is not loaded; unload only scenes that are loaded."));
        // The operation is released before it is returned, whether the scene was closed or not.
        if (autoReleaseHandle)
            operation.Release();
        return operation;
    }

    public void Release(object asset)
    {
        // An unknown object is ignored. After two loads, the first release takes the count from 2
        // to 1 and stops here; the second reaches 0 and goes on to drop the asset.
        if (!_assetsByObject.TryGetValue(asset, out var loaded) || --loaded.Count > 0)
            return;
        // Both entries go before the asset is destroyed, so a later load reads the location afresh
        // instead of finding a destroyed object.
        _assetsByObject.Remove(asset);
        _assetsByLocation.Remove(loaded.Key);
        (asset as EngineObject)?.Destroy();
    }

    public bool ReleaseInstance(ViewObject instance)
    {
        // Removal doubles as the check: a second release of the same instance finds nothing and
        // returns false.
        if (!_trackedInstances.Remove(instance))
            return false;
        instance.Destroy();
        return true;
    }

    /// <summary>
    /// Matches the location's exact resource type, not the type the caller asked for. Text assets
    /// keep the file extension in their name and templates lose it: "menu.txt" against "menu". The
    /// exception for other types reaches the caller as a failed operation through LoadAsset.
    /// </summary>
    private object ReadAsset(ResourceLocation location)
    {
        if (location.ResourceType == typeof(TextAsset))
            return new TextAsset(Path.GetFileName(location.InternalId), _readBytes(location));
        if (location.ResourceType == typeof(ViewObject))
            return HierarchyText.BuildTemplate(Path.GetFileNameWithoutExtension(location.InternalId), ReadText(location));
        throw new NotSupportedException($"{location} has a type the content system cannot load; load text assets or view-object templates.");
    }

    // As a file read does, a byte-order mark picks the encoding and is not part of the text.
    private string ReadText(ResourceLocation location)
    {
        using var reader = new StreamReader(new MemoryStream(_readBytes(location)), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private sealed class LoadedAsset((string Key, Type Type) key, object asset)
    {
        public (string Key, Type Type) Key { get; } = key;

        public object Asset { get; } = asset;

        /// <summary>
        /// Starts at 0 and is raised by LoadAsset, the first load included.
        /// </summary>
        public int Count { get; set; }
    }
}
