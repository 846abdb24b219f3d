using Combat.Presentation.Components;
using Combat.Presentation.Views;
using Engine.Scene;

namespace Combat.Presentation.Pools;

/// <summary>
/// A pool of scene objects with a cap on live ones: when full, the entity that has held a view longest loses its
/// <see cref="CompanionGameObject"/>, and its object comes back at the spawn system's next release step.
/// </summary>
public sealed class GameObjectPool : ObjectPool<ViewObject>
{
    private readonly LinkedList<ViewObject> _active = new();
    // Each active object's first node, so a return finds it without walking a list as long as the crowd.
    private readonly Dictionary<ViewObject, LinkedListNode<ViewObject>> _nodeOf = new(ReferenceEqualityComparer.Instance);
    // Objects given out again while still active (released straight to the stack twice); their later nodes are found
    // by walking the list.
    private int _repeats;
    // Nodes of returned objects, reused so that handing objects out allocates nothing once the pool is warm.
    private readonly Stack<LinkedListNode<ViewObject>> _freeNodes = new();

    public GameObjectPool(bool collectionCheck)
        : base(null, null, collectionCheck)
    {
    }

    /// <summary>0 or less: no cap.</summary>
    public int MaxAliveCount = 200;

    public ViewObject GetOrCreate(ViewObject template, ViewObject? parent)
    {
        if (MaxAliveCount > 0 && countActive >= MaxAliveCount)
            ReleaseOldest();
        var item = Get(template, parent);
        OnGet(item);
        return item;
    }

    public new void Release(ViewObject element)
    {
        OnRelease(element);
        base.Release(element);
    }

    /// <summary>Stocks objects as <see cref="ObjectPool{T}.Stock"/> does, with the list nodes and map room their first hand-out needs.</summary>
    public new void Stock(ViewObject template, ViewObject? parent, int count, Action<ViewObject>? prepare)
    {
        base.Stock(template, parent, count, prepare);
        _freeNodes.EnsureCapacity(countAll);
        for (int i = 0; i < count; i++)
            _freeNodes.Push(new LinkedListNode<ViewObject>(template));
        _nodeOf.EnsureCapacity(countAll);
    }

    /// <summary>
    /// Takes the view away from the entity that has held one longest. Retained views never leave, so they are passed
    /// over for the next oldest; otherwise a retained head would switch the cap off for good.
    /// </summary>
    public void ReleaseOldest()
    {
        var node = _active.First;
        while (node != null && IsRetained(node.Value))
            node = node.Next;
        var link = node?.Value.GetComponent<EntityComponent>();
        if (link?.EntityManager is not { } manager)
            return;
        var entity = link.Entity;
        if (!manager.Exists(entity) || !manager.HasComponent<CompanionGameObjectView>(entity))
            return;
        manager.RemoveComponent<CompanionGameObject>(entity);
        link.Entity = Entities.Entity.Null;
    }

    /// <summary>Activates the object, restarts its effect and lowers the cap to the effect's own for good.</summary>
    public void OnGet(ViewObject item)
    {
        item.SetActive(true);
        if (item.GetComponent<VfxInfo>() is { } vfx)
        {
            vfx.Play();
            if (vfx.maxActiveObjects > 0)
                MaxAliveCount = Math.Min(MaxAliveCount, vfx.maxActiveObjects);
        }
        if (_freeNodes.TryPop(out var node))
        {
            node.Value = item;
            _active.AddLast(node);
        }
        else
            node = _active.AddLast(item);
        if (!_nodeOf.TryAdd(item, node))
            _repeats++;
    }

    /// <summary>Destroys every object of the pool, those still out included, and forgets them.</summary>
    public void DestroyAll()
    {
        for (var node = _active.First; node != null; node = node.Next)
            node.Value.Destroy();
        _active.Clear();
        _nodeOf.Clear();
        _repeats = 0;
        _freeNodes.Clear();
        Destroy();
    }

    private static bool IsRetained(ViewObject item) =>
        item.GetComponent<EntityComponent>() is { EntityManager: { } manager } link
        && manager.Exists(link.Entity) && manager.HasComponent<GameObjectRetain>(link.Entity);

    public void OnRelease(ViewObject item)
    {
        item.SetActive(false);
        if (!_nodeOf.Remove(item, out var node))
            return;
        _active.Remove(node);
        _freeNodes.Push(node);
        if (_repeats > 0 && _active.Find(item) is { } next)
        {
            _nodeOf.Add(item, next);
            _repeats--;
        }
    }
}
