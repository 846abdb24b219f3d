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
    private readonly AssetStore _store;

    public LocalContentSystem(string contentRoot, ContentCatalog catalog)
    {
        _contentRoot = Path.GetFullPath(contentRoot);
        _catalog = catalog;
        _store = new AssetStore(location => File.ReadAllBytes(FullPath(location)), location => location.InternalId);
    }

    public ContentOperation<IReadOnlyList<ResourceLocation>> LoadResourceLocations(string key, Type assetType) =>
        ContentOperation<IReadOnlyList<ResourceLocation>>.FromResult(_catalog.Locate(key, assetType));

    public ContentOperation<T> LoadAsset<T>(ResourceLocation location) => _store.LoadAsset<T>(location);

    public ContentOperation<ViewObject> Instantiate(ResourceLocation location, ViewObject? parent, bool instantiateInWorldSpace, bool trackHandle) =>
        _store.Instantiate(location, parent, trackHandle);

    /// <summary>Loads at once, so <paramref name="priority"/> orders nothing.</summary>
    public ContentOperation<SceneInstance> LoadScene(ResourceLocation location, LoadSceneMode mode, bool activateOnLoad, int priority) =>
        _store.LoadScene(location, mode, activateOnLoad);

    public ContentOperation<SceneInstance> UnloadScene(SceneInstance scene, UnloadSceneOptions options, bool autoReleaseHandle) =>
        _store.UnloadScene(scene, autoReleaseHandle);

    public void Release(object asset) => _store.Release(asset);

    public bool ReleaseInstance(ViewObject instance) => _store.ReleaseInstance(instance);

    private string FullPath(ResourceLocation location) => ContentPath.Resolve(_contentRoot, location.InternalId);
}
