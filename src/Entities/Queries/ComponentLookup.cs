using System.Runtime.CompilerServices;

namespace Entities;

/// <summary>Random access to one value component by entity. Writes stamp the target chunk as changed.</summary>
public readonly struct ComponentLookup<T> where T : unmanaged
{
    private readonly EntityManager _manager;
    private readonly bool _readOnly;

    internal ComponentLookup(EntityManager manager, bool readOnly)
    {
        _manager = manager;
        _readOnly = readOnly;
    }

    public bool HasComponent(Entity entity) => _manager.HasComponent(entity, TypeId<T>.Value);

    public T this[Entity entity]
    {
        get => _manager.GetComponent<T>(entity);
        set => Set(entity, value);
    }

    public bool TryGetComponent(Entity entity, out T value) => _manager.TryGetComponent(entity, out value);

    /// <summary>Whether the entity has the component enabled (see <see cref="EntityManager.IsComponentEnabled{T}(Entity)"/>).</summary>
    public bool IsComponentEnabled(Entity entity) => _manager.IsComponentEnabled(entity, TypeId<T>.Value);

    /// <summary>
    /// Turns the entity's enableable component on or off; an atomic write of its chunk's bits, so jobs on several
    /// threads may toggle entities of one chunk at once.
    /// </summary>
    public void SetComponentEnabled(Entity entity, bool enabled)
    {
        if (_readOnly)
            ThrowReadOnly();
        _manager.SetComponentEnabledAtomic(entity, TypeId<T>.Value, enabled);
    }

    public ref T GetRefRW(Entity entity)
    {
        if (_readOnly)
            ThrowReadOnly();
        return ref _manager.GetComponentRef<T>(entity);
    }

    public void Set(Entity entity, T value)
    {
        if (_readOnly)
            ThrowReadOnly();
        _manager.SetComponent(entity, value);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowReadOnly() =>
        throw new InvalidOperationException($"This lookup of {typeof(T).Name} is read-only; ask for a writable lookup to set values.");
}

/// <summary>Random access to one buffer type by entity. A writable lookup stamps the target chunk on access.</summary>
public readonly struct BufferLookup<T> where T : unmanaged, IBufferElement
{
    private readonly EntityManager _manager;
    private readonly bool _readOnly;

    internal BufferLookup(EntityManager manager, bool readOnly)
    {
        _manager = manager;
        _readOnly = readOnly;
    }

    public bool HasBuffer(Entity entity) => _manager.HasComponent(entity, TypeId<T>.Value);

    public DynamicBuffer<T> this[Entity entity] => _manager.GetBuffer<T>(entity, _readOnly);

    public bool TryGetBuffer(Entity entity, out DynamicBuffer<T> buffer) => _manager.TryGetBuffer(entity, out buffer, _readOnly);
}
