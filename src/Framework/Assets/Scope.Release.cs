using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Content;
using Engine.Loop;
using Engine.Scene;
using Framework.Logging;

namespace Framework.Assets;

public sealed partial class Scope
{
    /// <summary>Forgets the instance (when it is listed) and asks the content system to release it in either case.</summary>
    public void ReleaseInstance(ViewObject obj)
    {
        _instantiatedObjects.Remove(obj);
        ContentSystem.Current.ReleaseInstance(obj);
    }

    /// <summary>Forgets one load of the asset (when it is listed) and asks the content system to release one load in either case.</summary>
    public void ReleaseAsset(object obj)
    {
        _loadedAssets.Remove(obj);
        ContentSystem.Current.Release(obj);
    }

    public bool TryGetLoadedScene(string key, [MaybeNullWhen(false)] out SceneInstance sceneInstance) =>
        _loadedScenes.TryGetValue(key, out sceneInstance);

    /// <summary>Unloads a scene this scope loaded; a key it does not hold gives a failed task.</summary>
    public Task UnloadSceneAsync(string key, UnloadSceneOptions options = UnloadSceneOptions.None)
    {
        if (!_loadedScenes.Remove(key, out var instance))
            return Task.FromException(new Exception("can't find scene : " + key));
        return ContentSystem.Current.UnloadScene(instance, options, autoReleaseHandle: true).ToTask();
    }

    /// <summary>Starts a routine on the root object's runner; fails with "no root gameObject" when there is no live root.</summary>
    public Routine StartCoroutine(IEnumerator action)
    {
        ThrowIfDisposed();
        var root = RootGameObject;
        if (!EngineObject.IsAlive(root))
            throw new Exception("no root gameObject");
        var handle = RunnerOf(root!).StartRoutine(action);
        _runningCoroutines.RemoveAll(static routine => !routine.IsRunning);
        _runningCoroutines.Add(handle);
        return handle;
    }

    public void StopCoroutine(Routine? coroutine)
    {
        var root = RootGameObject;
        if (coroutine == null || !EngineObject.IsAlive(root))
            return;
        RunnerOf(root!).StopRoutine(coroutine);
        _runningCoroutines.Remove(coroutine);
    }

    /// <summary>
    /// Releases, once and in this order: attached disposables (a failing one is logged and skipped), routines,
    /// instances, asset loads, cancellation sources, scenes, then child scopes. Failures of children are raised
    /// together after every child was disposed.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;

        foreach (var disposable in AttachedDisposables)
        {
            try
            {
                disposable.Dispose();
            }
            catch (Exception e)
            {
                Log.Error(string.Format("failed to dispose {0}: {1}", disposable, e.Message), e);
            }
        }
        AttachedDisposables.Clear();

        foreach (var routine in _runningCoroutines.ToArray())
            StopCoroutine(routine);
        _runningCoroutines.Clear();

        foreach (var instance in _instantiatedObjects)
            ContentSystem.Current.ReleaseInstance(instance);
        ReleasedAssetsCount += _instantiatedObjects.Count;
        _instantiatedObjects.Clear();

        foreach (var asset in _loadedAssets)
            ContentSystem.Current.Release(asset);
        ReleasedAssetsCount += _loadedAssets.Count;
        _loadedAssets.Clear();

        foreach (var source in _cancellationTokenSources)
        {
            source.Cancel();
            source.Dispose();
        }
        _cancellationTokenSources.Clear();

        foreach (var instance in _loadedScenes.Values)
        {
            if (instance.Scene.IsValid && instance.Scene.IsLoaded)
                ContentSystem.Current.UnloadScene(instance, UnloadSceneOptions.None, autoReleaseHandle: true);
        }
        ReleasedAssetsCount += _loadedScenes.Count;
        _loadedScenes.Clear();

        List<Exception>? errors = null;
        foreach (var child in _children)
        {
            try
            {
                child.Dispose();
            }
            catch (Exception e)
            {
                (errors ??= new List<Exception>()).Add(e);
            }
        }
        if (errors != null)
            throw new ChildScopeDisposalException("error occured during disposing child scope", errors);
    }

    private static CoroutineRunner RunnerOf(ViewObject root) =>
        root.GetComponent<CoroutineRunner>() ?? root.AddComponent<CoroutineRunner>();

    /// <summary>The host of every scope's routines on the root object; at most one sits there.</summary>
    public sealed class CoroutineRunner : RoutineHost
    {
    }
}
