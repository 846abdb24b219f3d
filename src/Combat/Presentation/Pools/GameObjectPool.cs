using Combat.Presentation.Components;
using Engine.Scene;

namespace Combat.Presentation.Pools;

/// <summary>
/// A pool of scene objects with a cap on live ones: when full, the entity that has held a view longest loses its
/// <see cref="CompanionGameObject"/>, and its object comes back at the spawn system's next release step.
/// </summary>
public sealed class GameObjectPool : ObjectPool<ViewObject>
{
    private readonly LinkedList<ViewObject> _active = new();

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

    public void ReleaseOldest()
    {
        var oldest = _active.First?.Value;
        var link = oldest?.GetComponent<EntityComponent>();
        if (link?.EntityManager is not { } manager)
            return;
        var entity = link.Entity;
        if (!manager.Exists(entity) || !manager.HasComponent<CompanionGameObjectView>(entity) || manager.HasComponent<GameObjectRetain>(entity))
            return;
        manager.RemoveComponent<CompanionGameObject>(entity);
        link.Entity = Entities.Entity.Null;
    }

    public void OnGet(ViewObject item)
    {
        item.SetActive(true);
        _active.AddLast(item);
    }

    public void OnRelease(ViewObject item)
    {
        item.SetActive(false);
        _active.Remove(item);
    }
}
