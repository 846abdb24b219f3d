using Combat.Core;
using Combat.Presentation.Components;
using Entities;

namespace Combat.Config.Templates;

/// <summary>
/// Makes one template load all or nothing: store entries written and view counts taken while it is open are undone,
/// and the entities it made destroyed, unless it is committed. A load begun inside another joins the outer one.
/// </summary>
internal sealed class TemplateTransaction : IDisposable
{
    private static TemplateTransaction? _current;

    private readonly CombatContext _context;
    private readonly EntityManager _manager;
    private readonly List<(Dictionary<int, Entity> Store, int Id, bool Had, Entity Previous)> _entries = new();
    private readonly List<Entity> _created = new();
    private readonly List<int> _counts = new();
    private readonly bool _owner;
    private bool _committed;

    private TemplateTransaction(CombatContext context, EntityManager manager, bool owner)
    {
        _context = context;
        _manager = manager;
        _owner = owner;
    }

    public static TemplateTransaction Begin(CombatContext context, EntityManager manager)
    {
        if (_current != null)
            return new TemplateTransaction(context, manager, owner: false);
        _current = new TemplateTransaction(context, manager, owner: true);
        return _current;
    }

    /// <summary>Writes a store entry, to be undone if the load fails.</summary>
    public static void Store(Dictionary<int, Entity> store, int id, Entity entity)
    {
        if (_current != null)
        {
            bool had = store.TryGetValue(id, out var previous);
            _current._entries.Add((store, id, had, previous));
            _current._created.Add(entity);
        }
        store[id] = entity;
    }

    /// <summary>Notes an entity made for a template before it is stored, to be destroyed if the load fails.</summary>
    public static void Created(Entity entity) => _current?._created.Add(entity);

    /// <summary>Notes a view count taken for a template, to be given back if the load fails.</summary>
    public static void CountTaken(int pathHash) => _current?._counts.Add(pathHash);

    public void Commit() => _committed = true;

    public void Dispose()
    {
        if (!_owner)
            return;
        _current = null;
        if (!_committed)
            Undo();
    }

    private void Undo()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var (store, id, had, previous) = _entries[i];
            if (had)
                store[id] = previous;
            else
                store.Remove(id);
        }
        foreach (var entity in _created)
        {
            if (!_manager.Exists(entity))
                continue;
            // The count is given back below; a husk left for the release system would give it back twice.
            _manager.RemoveComponent<SpriteSheetAnimationLoaded>(entity);
            _manager.DestroyEntity(entity);
        }
        foreach (int path in _counts)
        {
            if (_context.Decrease(path, 1))
                _context.resLoader.UnloadResource(path);
        }
    }
}
