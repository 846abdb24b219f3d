using Engine.Scene;

namespace Engine.Content;

/// <summary>
/// The content system over a local catalog and content folder. Reads happen on the calling thread, so every
/// operation it returns has already finished. Loads of one location share one asset, counted per load and
/// destroyed at the last release.
/// </summary>
public sealed class LocalContentSystem : IContentSystem
{
    private readonly string _contentRoot;
    private readonly ContentCatalog _catalog;
    private readonly Dictionary<(string Path, Type Type), LoadedAsset> _assetsByLocation = new();
    private readonly Dictionary<object, LoadedAsset> _assetsByObject = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<ViewObject> _trackedInstances = new(ReferenceEqualityComparer.Instance);
    private readonly LoadedScenes _scenes = new();

    public LocalContentSystem(string contentRoot, ContentCatalog catalog)
    {
        _contentRoot = Path.GetFullPath(contentRoot);
        _catalog = catalog;
    }

    public ContentOperation<IReadOnlyList<ResourceLocation>> LoadResourceLocations(string key, Type assetType) =>
        ContentOperation<IReadOnlyList<ResourceLocation>>.FromResult(_catalog.Locate(key, assetType));

    public ContentOperation<T> LoadAsset<T>(ResourceLocation location)
    {
        try
        {
            var key = (location.InternalId, location.ResourceType);
            if (!_assetsByLocation.TryGetValue(key, out var loaded))
            {
                loaded = new LoadedAsset(key, ReadAsset(location));
                _assetsByLocation[key] = loaded;
                _assetsByObject[loaded.Asset] = loaded;
            }
            if (loaded.Asset is not T typed)
                throw new InvalidCastException($"{location} provides a {loaded.Asset.GetType().Name}, not a {typeof(T).Name}; ask for the location's own type.");
            loaded.Count++;
            return ContentOperation<T>.FromResult(typed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidCastException or NotSupportedException)
        {
            return ContentOperation<T>.FromException(e);
        }
    }

    public ContentOperation<ViewObject> Instantiate(ResourceLocation location, ViewObject? parent, bool instantiateInWorldSpace, bool trackHandle)
    {
        try
        {
            var instance = HierarchyText.BuildTemplate(Path.GetFileNameWithoutExtension(location.InternalId), ReadText(location));
            instance.SetParent(parent);
            if (trackHandle)
                _trackedInstances.Add(instance);
            return ContentOperation<ViewObject>.FromResult(instance);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return ContentOperation<ViewObject>.FromException(e);
        }
    }

    /// <summary>Loads at once, so <paramref name="priority"/> orders nothing.</summary>
    public ContentOperation<SceneInstance> LoadScene(ResourceLocation location, LoadSceneMode mode, bool activateOnLoad, int priority)
    {
        try
        {
            var scene = HierarchyText.BuildScene(location.PrimaryKey, ReadText(location));
            _scenes.Add(scene, mode);
            var instance = new SceneInstance(scene);
            if (activateOnLoad)
                instance.ActivateAsync();
            return ContentOperation<SceneInstance>.FromResult(instance);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ContentOperation<SceneInstance>.FromException(e);
        }
    }

    public ContentOperation<SceneInstance> UnloadScene(SceneInstance scene, UnloadSceneOptions options, bool autoReleaseHandle)
    {
        var operation = _scenes.Close(scene.Scene)
            ? ContentOperation<SceneInstance>.FromResult(scene)
            : ContentOperation<SceneInstance>.FromException(new InvalidOperationException(
                $"Scene {scene.Scene.Name} is not loaded; unload only scenes that are loaded."));
        if (autoReleaseHandle)
            operation.Release();
        return operation;
    }

    public void Release(object asset)
    {
        if (!_assetsByObject.TryGetValue(asset, out var loaded) || --loaded.Count > 0)
            return;
        _assetsByObject.Remove(asset);
        _assetsByLocation.Remove(loaded.Key);
        (asset as EngineObject)?.Destroy();
    }

    public bool ReleaseInstance(ViewObject instance)
    {
        if (!_trackedInstances.Remove(instance))
            return false;
        instance.Destroy();
        return true;
    }

    private object ReadAsset(ResourceLocation location)
    {
        if (location.ResourceType == typeof(TextAsset))
            return new TextAsset(Path.GetFileName(location.InternalId), File.ReadAllBytes(FullPath(location)));
        if (location.ResourceType == typeof(ViewObject))
            return HierarchyText.BuildTemplate(Path.GetFileNameWithoutExtension(location.InternalId), ReadText(location));
        throw new NotSupportedException($"{location} has a type the local content system cannot load; load text assets or view-object templates.");
    }

    private string ReadText(ResourceLocation location) => File.ReadAllText(FullPath(location));

    private string FullPath(ResourceLocation location) => ContentPath.Resolve(_contentRoot, location.InternalId);

    private sealed class LoadedAsset((string Path, Type Type) key, object asset)
    {
        public (string Path, Type Type) Key { get; } = key;

        public object Asset { get; } = asset;

        public int Count { get; set; }
    }
}
