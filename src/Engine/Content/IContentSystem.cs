using Engine.Scene;

namespace Engine.Content;

/// <summary>
/// The downloadable-content system: addressed assets found through resource locations, loaded, instantiated and
/// released. Every call is made on the main thread; results arrive through <see cref="ContentOperation{T}"/>.
/// </summary>
public interface IContentSystem
{
    /// <summary>The locations of <paramref name="key"/> that can provide a <paramref name="assetType"/>; release the handle when read.</summary>
    ContentOperation<IReadOnlyList<ResourceLocation>> LoadResourceLocations(string key, Type assetType);

    /// <summary>One load of the asset; each successful load needs one <see cref="Release"/>.</summary>
    ContentOperation<T> LoadAsset<T>(ResourceLocation location);

    /// <summary>A new view object made from the template at the location, placed under <paramref name="parent"/>.</summary>
    ContentOperation<ViewObject> Instantiate(ResourceLocation location, ViewObject? parent, bool instantiateInWorldSpace, bool trackHandle);

    ContentOperation<SceneInstance> LoadScene(ResourceLocation location, LoadSceneMode mode, bool activateOnLoad, int priority);

    /// <summary>Unloads a scene; with <paramref name="autoReleaseHandle"/> the returned handle releases itself when done.</summary>
    ContentOperation<SceneInstance> UnloadScene(SceneInstance scene, UnloadSceneOptions options, bool autoReleaseHandle);

    /// <summary>Gives back one load of <paramref name="asset"/>; an asset this system never loaded is ignored.</summary>
    void Release(object asset);

    /// <summary>Destroys an instance this system made; false for any other object.</summary>
    bool ReleaseInstance(ViewObject instance);
}
