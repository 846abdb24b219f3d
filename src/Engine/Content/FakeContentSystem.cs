/*
 * Answers the content system's calls from memory, so a test decides what each load returns, when
 * it finishes and whether it fails. Asset loads, instantiations and scene loads share one path: it
 * counts the attempt, takes the next scripted failure for the key, and then finishes at once or
 * queues the finish. Location lookups and unloads bypass that path and complete immediately.
 * Entries must be registered before an attempt on them finishes, because it looks its entry up
 * only then.
 */
using Engine.Scene;

namespace Engine.Content;

/// <summary>
/// A scriptable content system for tests: registered assets, templates and scenes, scripted failures per key,
/// attempts that can be held back until the test completes them, and a record of every release.
/// </summary>
public sealed class FakeContentSystem : IContentSystem
{
    private readonly Dictionary<string, List<Entry>> _entries = new(StringComparer.Ordinal);
    /// <summary>
    /// Failures wait per key in first-in, first-out order; an attempt removes one when it is made.
    /// </summary>
    private readonly Dictionary<string, Queue<Func<Exception>>> _failures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _attempts = new(StringComparer.Ordinal);
    private readonly List<Action> _held = new();
    /// <summary>
    /// Keyed by reference, so scripting a failure for one asset leaves another that compares equal
    /// to it unaffected.
    /// </summary>
    private readonly Dictionary<object, Func<Exception>> _releaseFailures = new(ReferenceEqualityComparer.Instance);
    private readonly LoadedScenes _scenes = new();

    /// <summary>While set, load, instantiate and scene-load attempts stay pending until <see cref="CompleteHeld"/>.</summary>
    public bool HoldAttempts { get; set; }

    public int HeldCount => _held.Count;

    /// <summary>Location lists handed out and not yet released.</summary>
    public int OpenLocationHandles { get; private set; }

    public List<object> ReleasedAssets { get; } = new();

    public List<ViewObject> ReleasedInstances { get; } = new();

    public List<(SceneInstance Scene, UnloadSceneOptions Options)> UnloadedScenes { get; } = new();

    public List<InstantiateRequest> Instantiations { get; } = new();

    public ResourceLocation AddAsset(string key, object asset) => Add(key, asset.GetType(), asset);

    public ResourceLocation AddTemplate(string key, ViewObject template) => Add(key, typeof(ViewObject), template);

    public ResourceLocation AddScene(string key) => Add(key, typeof(SceneInstance), null);

    /// <summary>The next <paramref name="times"/> attempts at locations of <paramref name="key"/> fail with a fresh error each.</summary>
    public void FailNext(string key, int times, Func<Exception> error)
    {
        // Calls add up instead of replacing each other: two failures of A and then one of B make
        // attempts one and two fail with A, the third with B, and the fourth succeed.
        if (!_failures.TryGetValue(key, out var queue))
            _failures[key] = queue = new Queue<Func<Exception>>();
        for (int i = 0; i < times; i++)
            queue.Enqueue(error);
    }

    /// <summary>Every later <see cref="Release"/> of <paramref name="asset"/> records it, then throws a fresh error.</summary>
    public void FailReleaseOf(object asset, Func<Exception> error) => _releaseFailures[asset] = error;

    /// <summary>Load, instantiate and scene-load attempts made so far at locations of <paramref name="key"/>.</summary>
    public int AttemptsOf(string key) => _attempts.GetValueOrDefault(key);

    /// <summary>Completes the held attempts in the order they were made.</summary>
    public void CompleteHeld()
    {
        // Completing an operation can run its continuations inside the call, and these may start
        // new held attempts. Copying and clearing first keeps the loop off a list that changes
        // under it; such new attempts wait for the next call.
        var held = _held.ToArray();
        _held.Clear();
        foreach (var complete in held)
            complete();
    }

    public ContentOperation<IReadOnlyList<ResourceLocation>> LoadResourceLocations(string key, Type assetType)
    {
        var found = new List<ResourceLocation>();
        if (_entries.TryGetValue(key, out var entries))
        {
            foreach (var entry in entries)
            {
                if (entry.Location.Provides(assetType))
                    found.Add(entry.Location);
            }
        }
        // Counted even when nothing was found, so an empty list must be released too. The
        // operation runs its release callback only once, so releasing twice lowers the count by
        // one.
        OpenLocationHandles++;
        return ContentOperation<IReadOnlyList<ResourceLocation>>.FromResult(found, _ => OpenLocationHandles--);
    }

    /// <summary>
    /// The type test runs when the attempt finishes. A scene's entry holds null, which matches no
    /// type and ends in the cast error.
    /// </summary>
    public ContentOperation<T> LoadAsset<T>(ResourceLocation location) =>
        Attempt(location, () => FindEntry(location).Asset is T asset
            ? asset
            : throw new InvalidCastException($"{location} does not hold a {typeof(T).Name}."));

    public ContentOperation<ViewObject> Instantiate(ResourceLocation location, ViewObject? parent, bool instantiateInWorldSpace, bool trackHandle)
    {
        // Recorded before the attempt, so failed and held calls are listed as well.
        Instantiations.Add(new InstantiateRequest(location, parent, instantiateInWorldSpace, trackHandle));
        return Attempt(location, () =>
        {
            // Cloning keeps the registered template unparented by this call and gives each
            // instantiation its own hierarchy.
            var instance = ((ViewObject)FindEntry(location).Asset!).CloneHierarchy();
            instance.SetParent(parent);
            return instance;
        });
    }

    public ContentOperation<SceneInstance> LoadScene(ResourceLocation location, LoadSceneMode mode, bool activateOnLoad, int priority) =>
        Attempt(location, () =>
        {
            var instance = new SceneInstance(new GameScene(location.PrimaryKey));
            _scenes.Add(instance.Scene, mode);
            if (activateOnLoad)
                instance.ActivateAsync();
            return instance;
        });

    public ContentOperation<SceneInstance> UnloadScene(SceneInstance scene, UnloadSceneOptions options, bool autoReleaseHandle)
    {
        UnloadedScenes.Add((scene, options));
        _scenes.Close(scene.Scene);
        var operation = ContentOperation<SceneInstance>.FromResult(scene);
        // The operation has no release callback, so this only makes IsValid false; its result
        // stays readable.
        if (autoReleaseHandle)
            operation.Release();
        return operation;
    }

    public void Release(object asset)
    {
        // Recorded before the scripted error is thrown, so a test still sees the release that
        // failed.
        ReleasedAssets.Add(asset);
        if (_releaseFailures.TryGetValue(asset, out var error))
            throw error();
    }

    public bool ReleaseInstance(ViewObject instance)
    {
        ReleasedInstances.Add(instance);
        instance.Destroy();
        return true;
    }

    private ResourceLocation Add(string key, Type type, object? asset)
    {
        // The key doubles as the location's path, since no file is read.
        var location = new ResourceLocation(key, key, type);
        if (!_entries.TryGetValue(key, out var entries))
            _entries[key] = entries = new List<Entry>();
        entries.Add(new Entry(location, asset));
        return location;
    }

    /// <summary>
    /// Several entries can share a key, so the location itself picks the one meant.
    /// </summary>
    private Entry FindEntry(ResourceLocation location)
    {
        foreach (var entry in _entries[location.PrimaryKey])
        {
            if (entry.Location == location)
                return entry;
        }
        throw new InvalidOperationException($"{location} was not made by this fake; register it with AddAsset, AddTemplate or AddScene.");
    }

    private ContentOperation<T> Attempt<T>(ResourceLocation location, Func<T> produce)
    {
        string key = location.PrimaryKey;
        _attempts[key] = AttemptsOf(key) + 1;
        // The failure is taken now, not on completion, so held attempts keep the outcomes matching
        // the order they were made in. With one failure queued and two attempts held, the first
        // fails and the second succeeds.
        Func<Exception>? failure = _failures.TryGetValue(key, out var queue) && queue.Count > 0 ? queue.Dequeue() : null;
        var operation = new ContentOperation<T>();
        void Finish()
        {
            if (failure != null)
                operation.Fail(failure());
            else
                operation.Complete(produce());
        }
        if (HoldAttempts)
            _held.Add(Finish);
        else
            Finish();
        return operation;
    }

    private sealed record Entry(ResourceLocation Location, object? Asset);

    /// <summary>The arguments of one <see cref="Instantiate"/> call.</summary>
    public sealed record InstantiateRequest(ResourceLocation Location, ViewObject? Parent, bool InstantiateInWorldSpace, bool TrackHandle);
}
