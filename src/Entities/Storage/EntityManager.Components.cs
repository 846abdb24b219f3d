using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Entities;

public sealed partial class EntityManager
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref Slot SlotOf(Entity entity)
    {
        if (!Exists(entity))
            ThrowMissing(entity);
        return ref Slots[entity.Index];
    }

    public bool HasComponent<T>(Entity entity) => HasComponent(entity, TypeId<T>.Value);

    public bool HasComponent(Entity entity, int typeId) =>
        Exists(entity) && Slots[entity.Index].Chunk!.Archetype.Has(typeId);

    public bool HasComponent(Entity entity, ComponentType type) => HasComponent(entity, type.TypeId);

    public bool HasBuffer<T>(Entity entity) where T : unmanaged, IBufferElement => HasComponent(entity, TypeId<T>.Value);

    /// <summary>
    /// Adds a component with its default value (a tag, an empty buffer, no object). Present already: nothing changes,
    /// except that a disabled enableable component is enabled.
    /// </summary>
    public bool AddComponent<T>(Entity entity) => AddComponent(entity, TypeId<T>.Value);

    public bool AddComponent(Entity entity, ComponentType type) => AddComponent(entity, type.TypeId);

    public bool AddComponent(Entity entity, int typeId)
    {
        if (!Exists(entity))
            ThrowMissing(entity);
        return AddComponentToExisting(entity, typeId);
    }

    internal bool AddComponentToExisting(Entity entity, int typeId)
    {
        var from = Slots[entity.Index].Chunk!;
        var fromArch = from.Archetype;
        if (fromArch.Has(typeId))
        {
            if (fromArch.HasEnableable)
                EnableIfEnableable(entity, typeId);
            return false;
        }
        BeginStructuralChange();
        var to = WithType(fromArch, typeId);
        Move(entity, to, to.HasShared ? SharedValuesFor(from, to) : []);
        return true;
    }

    /// <summary>Adds a value component, or overwrites it when present.</summary>
    public void AddComponent<T>(Entity entity, T value) where T : unmanaged
    {
        AddComponent(entity, TypeId<T>.Value);
        if (TypeManager.GetInfo(TypeId<T>.Value).Kind == ComponentKind.Value)
            SetComponent(entity, value);
    }

    /// <summary>Adds a component type to every entity the query matches now.</summary>
    public void AddComponent(EntityQuery query, ComponentType type)
    {
        var entities = TakeSnapshot(query);
        AddComponent(CollectionsMarshal.AsSpan(entities), type);
        entities.Clear();
    }

    /// <summary>Removes a component; absent already: nothing changes. The last clean-up component of a husk frees it.</summary>
    public bool RemoveComponent<T>(Entity entity) => RemoveComponent(entity, TypeId<T>.Value);

    public bool RemoveComponent(Entity entity, ComponentType type) => RemoveComponent(entity, type.TypeId);

    public bool RemoveComponent(Entity entity, int typeId) => Exists(entity) && RemoveComponentFromExisting(entity, typeId);

    internal bool RemoveComponentFromExisting(Entity entity, int typeId)
    {
        ref var slot = ref Slots[entity.Index];
        var from = slot.Chunk!;
        if (!from.Archetype.Has(typeId))
            return false;
        BeginStructuralChange();
        var to = WithoutType(from.Archetype, typeId);
        if (to.IsHusk && !to.HasCleanup)
        {
            RemoveRowWithBuffers(from, slot.Row);
            FreeSlot(entity.Index);
            return true;
        }
        Move(entity, to, to.HasShared ? SharedValuesFor(from, to) : []);
        return true;
    }

    public void RemoveComponent(EntityQuery query, ComponentType type)
    {
        var entities = TakeSnapshot(query);
        RemoveComponent(CollectionsMarshal.AsSpan(entities), type);
        entities.Clear();
    }

    public T GetComponent<T>(Entity entity) where T : unmanaged
    {
        ref var slot = ref SlotOf(entity);
        var chunk = slot.Chunk!;
        int index = ColumnIndex(chunk, TypeId<T>.Value, entity);
        return Unsafe.As<T[]>(chunk.Columns[index]!)[slot.Row];
    }

    /// <summary>A reference to the value in its chunk, stamped as written; valid until the next structural change.</summary>
    public ref T GetComponentRef<T>(Entity entity) where T : unmanaged
    {
        ref var slot = ref SlotOf(entity);
        var chunk = slot.Chunk!;
        int index = ColumnIndex(chunk, TypeId<T>.Value, entity);
        chunk.ChangeVersions[index] = Version;
        return ref Unsafe.As<T[]>(chunk.Columns[index]!)[slot.Row];
    }

    public void SetComponent<T>(Entity entity, T value) where T : unmanaged => GetComponentRef<T>(entity) = value;

    public bool TryGetComponent<T>(Entity entity, out T value) where T : unmanaged
    {
        if (Exists(entity))
        {
            ref var slot = ref Slots[entity.Index];
            int index = slot.Chunk!.Archetype.IndexOf(TypeId<T>.Value);
            if (index >= 0 && slot.Chunk.Archetype.Infos[index].Kind == ComponentKind.Value)
            {
                value = Unsafe.As<T[]>(slot.Chunk.Columns[index]!)[slot.Row];
                return true;
            }
        }
        value = default;
        return false;
    }

    // ---- enableable components ----

    /// <summary>
    /// Whether the entity has <typeparamref name="T"/> and it is enabled: what a query sees. False for a missing
    /// entity or one without the component.
    /// </summary>
    public bool IsComponentEnabled<T>(Entity entity) => IsComponentEnabled(entity, TypeId<T>.Value);

    public bool IsComponentEnabled(Entity entity, int typeId)
    {
        if (!Exists(entity))
            return false;
        ref var slot = ref Slots[entity.Index];
        var chunk = slot.Chunk!;
        int position = chunk.Archetype.IndexOf(typeId);
        if (position < 0)
            return false;
        int index = chunk.Archetype.EnableableIndexOf(typeId);
        return index < 0 || chunk.IsEnabled(index, slot.Row);
    }

    /// <summary>
    /// Turns an enableable component of the entity on or off. Not a structural change: the entity keeps its chunk
    /// and row, so this is allowed while a query is iterated; the type is stamped as written in the chunk. Throws when
    /// the entity is missing or lacks the component, or the type is not enableable.
    /// </summary>
    public void SetComponentEnabled<T>(Entity entity, bool enabled)
    {
        if (!TrySetEnabled(entity, EnableableIndex<T>.Value, enabled, atomic: false))
            ThrowCannotSetEnabled(entity, TypeId<T>.Value);
    }

    public void SetComponentEnabled(Entity entity, int typeId, bool enabled)
    {
        if (!TrySetEnabled(entity, TypeManager.GetInfo(typeId).EnableableIndex, enabled, atomic: false))
            ThrowCannotSetEnabled(entity, typeId);
    }

    /// <summary>The atomic form of <see cref="SetComponentEnabled(Entity, int, bool)"/>, for lookups used from jobs.</summary>
    internal void SetComponentEnabledAtomic(Entity entity, int typeId, bool enabled)
    {
        if (!TrySetEnabled(entity, TypeManager.GetInfo(typeId).EnableableIndex, enabled, atomic: true))
            ThrowCannotSetEnabled(entity, typeId);
    }

    /// <summary>Playback's form: false, with nothing changed, when the entity lacks the component.</summary>
    internal bool SetEnabledIfPresent(Entity entity, int typeId, bool enabled) =>
        TrySetEnabled(entity, TypeManager.GetInfo(typeId).EnableableIndex, enabled, atomic: false);

    // Written out rather than through the shared helpers: a marker that flips every frame comes here in bulk. False
    // when the entity is missing or has no enabled bit of the type.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TrySetEnabled(Entity entity, int enableable, bool enabled, bool atomic)
    {
        // Slots past the last made and slot 0 hold no chunk; a type that is not enableable has index -1.
        var slots = Slots;
        int index = entity.Index;
        if ((uint)index >= (uint)slots.Length)
            return false;
        ref var slot = ref slots[index];
        var chunk = slot.Chunk;
        if (chunk == null || slot.Version != entity.Version)
            return false;
        var byIndex = chunk.ByEnableableIndex;
        if ((uint)enableable >= (uint)byIndex.Length)
            return false;
        int found = byIndex[enableable];
        if (found < 0)
            return false;
        // In range by construction: a chunk has a bit array per enableable type, words for every row it has room for,
        // and a version per type.
        int row = slot.Row;
        var words = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(chunk.EnabledBits), found & 0xFFFF);
        ref ulong word = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(words), row >> 6);
        ulong bit = 1UL << row;
        if (atomic)
        {
            if (enabled)
                Interlocked.Or(ref word, bit);
            else
                Interlocked.And(ref word, ~bit);
        }
        else
        {
            word = enabled ? word | bit : word & ~bit;
        }
        chunk.CountsStale = true;
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(chunk.ChangeVersions), found >> 16) = Version;
        return true;
    }

    [DoesNotReturn]
    private void ThrowCannotSetEnabled(Entity entity, int typeId)
    {
        if (!Exists(entity))
            ThrowMissing(entity);
        ThrowNotEnableable(entity, typeId);
    }

    private void EnableIfEnableable(Entity entity, int typeId)
    {
        ref var slot = ref Slots[entity.Index];
        var chunk = slot.Chunk!;
        int index = chunk.Archetype.EnableableIndexOf(typeId);
        if (index < 0 || chunk.IsEnabled(index, slot.Row))
            return;
        chunk.SetBit(index, slot.Row, true);
        chunk.ChangeVersions[chunk.Archetype.EnableablePositions[index]] = Version;
    }

    [DoesNotReturn]
    private static void ThrowNotEnableable(Entity entity, int typeId)
    {
        var info = TypeManager.GetInfo(typeId);
        throw new InvalidOperationException(info.IsEnableable
            ? $"{entity} has no {info.Name}; add it before turning it on or off."
            : $"{info.Name} is not enableable; mark it IEnableableComponent, or add and remove it.");
    }

    // ---- buffers ----

    /// <summary>Adds an empty buffer (or returns the present one) and hands it out for writing.</summary>
    public DynamicBuffer<T> AddBuffer<T>(Entity entity) where T : unmanaged, IBufferElement
    {
        AddComponent(entity, TypeId<T>.Value);
        return GetBuffer<T>(entity);
    }

    public DynamicBuffer<T> GetBuffer<T>(Entity entity, bool readOnly = false) where T : unmanaged, IBufferElement
    {
        ref var slot = ref SlotOf(entity);
        var chunk = slot.Chunk!;
        int index = ColumnIndex(chunk, TypeId<T>.Value, entity);
        if (!readOnly)
            chunk.ChangeVersions[index] = Version;
        return new DynamicBuffer<T>(Unsafe.As<BufferStore<T>[]>(chunk.Columns[index]!)[slot.Row]);
    }

    public bool TryGetBuffer<T>(Entity entity, out DynamicBuffer<T> buffer, bool readOnly = false) where T : unmanaged, IBufferElement
    {
        if (HasComponent(entity, TypeId<T>.Value))
        {
            buffer = GetBuffer<T>(entity, readOnly);
            return true;
        }
        buffer = default;
        return false;
    }

    // ---- object components ----

    /// <summary>Adds (or replaces) an object component.</summary>
    public void AddComponentObject<T>(Entity entity, T value) where T : class
    {
        AddComponent(entity, TypeId<T>.Value);
        SetComponentObject(entity, value);
    }

    /// <summary>
    /// Adds (or replaces) two object components, leaving the world as <see cref="AddComponentObject{T}"/> with the
    /// first and then the second would; an entity that gains both moves its row once.
    /// </summary>
    public void AddComponentObjects<T1, T2>(Entity entity, T1 first, T2 second) where T1 : class where T2 : class
    {
        if (!Exists(entity))
            ThrowMissing(entity);
        int firstType = TypeId<T1>.Value;
        int secondType = TypeId<T2>.Value;
        var from = Slots[entity.Index].Chunk!.Archetype;
        if (firstType != secondType && !from.Has(firstType) && !from.Has(secondType) && !from.HasShared && !from.IsHusk)
        {
            var mid = WithType(from, firstType);
            _objectChain.Clear();
            _objectChain.Add(mid);
            _objectChain.Add(WithType(mid, secondType));
            MoveAlong(entity, null, _objectChain);
        }
        else
        {
            AddComponentToExisting(entity, firstType);
            AddComponentToExisting(entity, secondType);
        }
        SetComponentObject(entity, first);
        SetComponentObject(entity, second);
    }

    /// <summary>
    /// Removes two components, leaving the world as <see cref="RemoveComponent{T}(Entity)"/> with the first and then
    /// the second would; an entity that holds both and stays a live entity moves its row once. Missing entities and
    /// absent types are left alone.
    /// </summary>
    public void RemoveComponents<T1, T2>(Entity entity)
    {
        if (!Exists(entity))
            return;
        int firstType = TypeId<T1>.Value;
        int secondType = TypeId<T2>.Value;
        var from = Slots[entity.Index].Chunk!.Archetype;
        if (firstType != secondType && from.Has(firstType) && from.Has(secondType) && !from.HasShared && !from.IsHusk)
        {
            var mid = WithoutType(from, firstType);
            var last = WithoutType(mid, secondType);
            if (!mid.IsHusk && !last.IsHusk)
            {
                _objectChain.Clear();
                _objectChain.Add(mid);
                _objectChain.Add(last);
                MoveAlong(entity, null, _objectChain);
                return;
            }
        }
        if (RemoveComponentFromExisting(entity, firstType) && !Exists(entity))
            return;
        RemoveComponentFromExisting(entity, secondType);
    }

    private readonly List<Archetype> _objectChain = new(2);

    public void SetComponentObject<T>(Entity entity, T value) where T : class
    {
        ref var slot = ref SlotOf(entity);
        var chunk = slot.Chunk!;
        int index = ColumnIndex(chunk, TypeId<T>.Value, entity);
        chunk.ChangeVersions[index] = Version;
        ReferenceColumns.Set(chunk.Columns[index]!, slot.Row, value);
    }

    public T GetComponentObject<T>(Entity entity) where T : class
    {
        ref var slot = ref SlotOf(entity);
        var chunk = slot.Chunk!;
        int index = ColumnIndex(chunk, TypeId<T>.Value, entity);
        return ReferenceColumns.Get<T>(chunk.Columns[index]!, slot.Row)!;
    }

    public bool TryGetComponentObject<T>(Entity entity, [MaybeNullWhen(false)] out T value) where T : class
    {
        if (HasComponent(entity, TypeId<T>.Value))
        {
            value = GetComponentObject<T>(entity);
            return value != null;
        }
        value = null;
        return false;
    }

    // ---- untyped access for command playback ----

    internal void WriteRaw(Entity entity, int typeId, ReadOnlySpan<byte> bytes)
    {
        ref var slot = ref Slots[entity.Index];
        var chunk = slot.Chunk!;
        int index = ColumnIndex(chunk, typeId, entity);
        chunk.ChangeVersions[index] = Version;
        chunk.Archetype.Infos[index].Ops!.WriteBytes(chunk.Columns[index]!, slot.Row, bytes);
    }

    internal void WriteObjectRaw(Entity entity, int typeId, object? value)
    {
        ref var slot = ref Slots[entity.Index];
        var chunk = slot.Chunk!;
        int index = ColumnIndex(chunk, typeId, entity);
        chunk.ChangeVersions[index] = Version;
        chunk.Archetype.Infos[index].Ops!.SetObject(chunk.Columns[index]!, slot.Row, value);
    }

    internal (Array Column, int Row) OpenColumnForWrite(Entity entity, int typeId)
    {
        ref var slot = ref Slots[entity.Index];
        var chunk = slot.Chunk!;
        int index = ColumnIndex(chunk, typeId, entity);
        chunk.ChangeVersions[index] = Version;
        return (chunk.Columns[index]!, slot.Row);
    }

    /// <summary>The boxed value of a component, for dumps and debugging; allocates.</summary>
    public object? GetBoxed(Entity entity, int typeId)
    {
        ref var slot = ref SlotOf(entity);
        var chunk = slot.Chunk!;
        int index = ColumnIndex(chunk, typeId, entity);
        var info = chunk.Archetype.Infos[index];
        if (info.Kind == ComponentKind.Shared)
            return SharedValue(chunk.SharedValues[Array.IndexOf(chunk.Archetype.SharedPositions, index)]);
        return info.Ops?.GetBoxed(chunk.Columns[index]!, slot.Row);
    }

    /// <summary>The component types an entity carries, in id order.</summary>
    public ComponentType[] GetComponentTypes(Entity entity)
    {
        var arch = SlotOf(entity).Chunk!.Archetype;
        var types = new ComponentType[arch.Types.Length];
        for (int i = 0; i < types.Length; i++)
            types[i] = new ComponentType(arch.Types[i], false);
        return types;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ColumnIndex(Chunk chunk, int typeId, Entity entity)
    {
        int index = chunk.Archetype.IndexOf(typeId);
        if (index < 0)
            ThrowNoComponent(entity, typeId);
        return index;
    }

    [DoesNotReturn]
    private static void ThrowNoComponent(Entity entity, int typeId) =>
        throw new InvalidOperationException(
            $"{entity} has no {TypeManager.GetInfo(typeId).Name}; test with HasComponent or add it first.");

    [DoesNotReturn]
    private static void ThrowMissing(Entity entity) =>
        throw new InvalidOperationException($"{entity} does not exist (it was destroyed or never made); test with Exists first.");
}

public sealed partial class EntityManager
{
    /// <summary>A query description for code outside systems; its change filter compares with <see cref="EntityQuery.FilterVersion"/>.</summary>
    public QueryBuilder Query() => new(this, null);

    public ComponentLookup<T> GetComponentLookup<T>(bool readOnly = false) where T : unmanaged => new(this, readOnly);

    public BufferLookup<T> GetBufferLookup<T>(bool readOnly = false) where T : unmanaged, IBufferElement => new(this, readOnly);
}
