using Engine;
using Engine.Scene;

namespace Combat.Presentation.Pools;

/// <summary>One pool per template object, keyed by the template itself, with the template of each object given out.</summary>
public sealed class GameObjectPools
{
    public static readonly List<WeakReference<GameObjectPools>> AllPools = new();

    // Keyed by reference: an identity hash is not unique, and two objects sharing one would have a release reach the
    // wrong entry, leaving a view out for good and moving the cap's evictions with how the hashes fell in the process.
    private readonly Dictionary<ViewObject, GameObjectPool> _pools = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ViewObject, ViewObject> _templateOf = new(ReferenceEqualityComparer.Instance);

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
        var item = EnsurePool(template!).GetOrCreate(template!, parent);
        _templateOf[item] = template!;
        return item;
    }

    /// <summary>
    /// Makes <paramref name="count"/> objects of <paramref name="template"/> ahead of need (see
    /// <see cref="GameObjectPool.Stock"/>), with room to note the template of every object made.
    /// </summary>
    public void Stock(ViewObject template, ViewObject? parent, int count, Action<ViewObject>? prepare)
    {
        if (!EngineObject.IsAlive(template) || count <= 0)
            return;
        EnsurePool(template).Stock(template, parent, count, prepare);
        _templateOf.EnsureCapacity(CountAll);
    }

    /// <summary>Objects made by every pool, less those found destroyed: the most that can be out at once.</summary>
    public int CountAll
    {
        get
        {
            int made = 0;
            foreach (var pool in _pools.Values)
                made += pool.countAll;
            return made;
        }
    }

    /// <summary>Returns the object to the pool that gave it out and gives that pool's active count; 0 when none did.</summary>
    public int Release(ViewObject item)
    {
        if (!_templateOf.Remove(item, out var template))
            return 0;
        var pool = EnsurePool(template);
        pool.Release(item);
        return pool.countActive;
    }

    public void SetPoolLimit(ViewObject template, int limit) => EnsurePool(template).MaxAliveCount = limit;

    /// <summary>Destroys the template's inactive objects and forgets its pool; objects still out are not touched.</summary>
    public void Destroy(ViewObject template)
    {
        if (!_pools.Remove(template, out var pool))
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
        _templateOf.Clear();
    }

    public GameObjectPool EnsurePool(ViewObject template)
    {
        if (!_pools.TryGetValue(template, out var pool))
        {
            ParticleLimits.Apply(template);
            _pools[template] = pool = new GameObjectPool(collectionCheck: true);
        }
        return pool;
    }

    /// <summary>Empties <see cref="AllPools"/>; destroys nothing.</summary>
    public static void UnloadAll() => AllPools.Clear();
}
