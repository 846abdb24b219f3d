using System.Runtime.CompilerServices;
using Engine;
using Engine.Scene;

namespace Combat.Presentation.Pools;

/// <summary>One pool per template object, keyed by the template's identity, with the objects each pool gave out.</summary>
public sealed class GameObjectPools
{
    public static readonly List<WeakReference<GameObjectPools>> AllPools = new();

    private readonly Dictionary<int, GameObjectPool> _pools = new();
    private readonly Dictionary<int, HashSet<int>> _poolSpawnTrack = new();

    public GameObjectPools()
    {
        AllPools.Add(new WeakReference<GameObjectPools>(this));
        AllPools.RemoveAll(static reference => !reference.TryGetTarget(out _));
    }

    /// <summary>An active object made from <paramref name="template"/>, parented under <paramref name="parent"/> when new; none without a live template.</summary>
    public ViewObject? GetOrCreate(ViewObject? template, ViewObject? parent)
    {
        if (!EngineObject.IsAlive(template))
            return null;
        int key = Key(template!);
        var item = EnsurePool(key).GetOrCreate(template!, parent);
        if (!_poolSpawnTrack.TryGetValue(key, out var spawned))
            _poolSpawnTrack[key] = spawned = new HashSet<int>();
        spawned.Add(Key(item));
        return item;
    }

    /// <summary>Returns the object to the pool that gave it out and gives that pool's active count; 0 when none did.</summary>
    public int Release(ViewObject item)
    {
        int id = Key(item);
        foreach (var (key, spawned) in _poolSpawnTrack)
        {
            if (!spawned.Remove(id))
                continue;
            var pool = EnsurePool(key);
            pool.Release(item);
            return pool.countActive;
        }
        return 0;
    }

    public void SetPoolLimit(ViewObject template, int limit) => EnsurePool(Key(template)).MaxAliveCount = limit;

    /// <summary>Destroys the template's inactive objects and forgets its pool; objects still out are not touched.</summary>
    public void Destroy(ViewObject template)
    {
        int key = Key(template);
        if (!_pools.Remove(key, out var pool))
            return;
        pool.Destroy();
    }

    /// <summary>
    /// Destroys every object the pools made, those still out included, and forgets the pools; for the end of the world
    /// that owns them, since nothing else would take the objects out of the scene.
    /// </summary>
    public void DestroyAll()
    {
        foreach (var pool in _pools.Values)
            pool.DestroyAll();
        _pools.Clear();
        _poolSpawnTrack.Clear();
    }

    public GameObjectPool EnsurePool(int key)
    {
        if (!_pools.TryGetValue(key, out var pool))
            _pools[key] = pool = new GameObjectPool(collectionCheck: true);
        return pool;
    }

    /// <summary>Empties <see cref="AllPools"/>; destroys nothing.</summary>
    public static void UnloadAll() => AllPools.Clear();

    // An engine object's identity serves as its instance id for the life of the pools.
    private static int Key(ViewObject item) => RuntimeHelpers.GetHashCode(item);
}
