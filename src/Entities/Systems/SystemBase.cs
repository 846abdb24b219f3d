using System.Reflection;

namespace Entities;

/// <summary>
/// A system: created once per world (OnCreate), told when it starts and stops running, updated by its group.
/// An update is skipped while <see cref="Enabled"/> is false, and also when none of its queries (or of its
/// required queries) matches an entity, unless the system always updates.
/// </summary>
public abstract class SystemBase
{
    private readonly List<EntityQuery> _queries = new();
    private List<EntityQuery>? _required;
    private bool _running;

    protected SystemBase() => AlwaysUpdates = GetType().GetCustomAttribute<AlwaysUpdateAttribute>() != null;

    public World World { get; private set; } = null!;

    public EntityManager Manager => World.Manager;

    /// <summary>The clock this update sees (the top of the world's time stack).</summary>
    public TimeData Time => World.Time;

    public bool Enabled { get; set; } = true;

    /// <summary>Whether the system updates with no matching entities.</summary>
    protected bool AlwaysUpdates { get; set; }

    /// <summary>The global system version at the system's last update; change filters compare with it.</summary>
    public uint LastSystemVersion { get; private set; }

    public IReadOnlyList<EntityQuery> Queries => _queries;

    internal void Create(World world)
    {
        World = world;
        OnCreate();
    }

    internal void Destroy()
    {
        if (_running)
        {
            _running = false;
            OnStopRunning();
        }
        OnDestroy();
    }

    protected virtual void OnCreate() { }

    protected virtual void OnStartRunning() { }

    protected virtual void OnStopRunning() { }

    protected abstract void OnUpdate();

    protected virtual void OnDestroy() { }

    /// <summary>Starts a query owned by this system: its change filter compares with this system's last update.</summary>
    protected QueryBuilder Query() => new(Manager, query =>
    {
        query.Owner = this;
        _queries.Add(query);
    });

    /// <summary>From now on the system updates only when one of the required queries matches.</summary>
    protected void RequireForUpdate(EntityQuery query)
    {
        _required ??= new List<EntityQuery>();
        _required.Add(query);
    }

    /// <summary>A new command buffer that the named command-buffer system plays back at its next update.</summary>
    protected CommandBuffer CommandBufferOf<T>() where T : CommandBufferSystem =>
        World.GetExistingSystem<T>()?.CreateCommandBuffer()
        ?? throw new InvalidOperationException($"{typeof(T).Name} does not exist in {World}; create it before recording into it.");

    protected ComponentLookup<T> GetComponentLookup<T>(bool readOnly = false) where T : unmanaged => Manager.GetComponentLookup<T>(readOnly);

    protected BufferLookup<T> GetBufferLookup<T>(bool readOnly = false) where T : unmanaged, IBufferElement => Manager.GetBufferLookup<T>(readOnly);

    /// <summary>Whether an update now would run: enabled, and always-updating or some (required) query matches.</summary>
    public bool ShouldRunSystem()
    {
        if (AlwaysUpdates)
            return true;
        var gates = _required ?? _queries;
        if (gates.Count == 0)
            return true;
        foreach (var query in gates)
        {
            if (!query.IsEmptyIgnoreFilter)
                return true;
        }
        return false;
    }

    public void Update()
    {
        if (!Enabled || !ShouldRunSystem())
        {
            if (_running)
            {
                _running = false;
                OnStopRunning();
            }
            return;
        }
        if (!_running)
        {
            _running = true;
            OnStartRunning();
        }
        uint version = World.BeginSystemUpdate();
        try
        {
            OnUpdate();
        }
        finally
        {
            LastSystemVersion = version;
            World.EndSystemUpdate();
        }
    }

    public override string ToString() => GetType().Name;
}
