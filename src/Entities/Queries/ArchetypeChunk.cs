using System.Runtime.CompilerServices;

namespace Entities;

/// <summary>
/// A run of entities in one chunk, as a query hands it out. Spans are views of the chunk's columns, valid until
/// the next structural change. Opening a type for writing stamps the chunk with the running system's version.
/// </summary>
public readonly partial struct ArchetypeChunk
{
    internal readonly Chunk Chunk;
    private readonly EntityManager _manager;
    private readonly int _start;
    private readonly EnabledFilter? _filter;
    private readonly bool _shared;

    internal ArchetypeChunk(Chunk chunk, EntityManager manager, int start, int count)
        : this(chunk, manager, start, count, null, false)
    {
    }

    /// <param name="filter">The query's enabled-component test, when some rows of the run fail it.</param>
    /// <param name="shared">Whether other threads work on the chunk at the same time, so bit writes must be atomic.</param>
    internal ArchetypeChunk(Chunk chunk, EntityManager manager, int start, int count, EnabledFilter? filter, bool shared)
    {
        Chunk = chunk;
        _manager = manager;
        _start = start;
        Count = count;
        _filter = filter;
        _shared = shared;
    }

    /// <summary>Rows in this run, those the enabled mask leaves out included (see <see cref="UseEnabledMask"/>).</summary>
    public int Count { get; }

    public ReadOnlySpan<Entity> Entities => new(Chunk.Entities, _start, Count);

    public bool Has<T>() => Chunk.Archetype.Has(TypeId<T>.Value);

    public bool Has(int typeId) => Chunk.Archetype.Has(typeId);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<T> Read<T>() where T : unmanaged
    {
        int index = Chunk.Archetype.IndexOf(TypeId<T>.Value);
        if (index < 0)
            return default;
        return new ReadOnlySpan<T>(Unsafe.As<T[]>(Chunk.Columns[index]!), _start, Count);
    }

    /// <summary>The column for writing; empty when the chunk lacks the type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Span<T> ReadWrite<T>() where T : unmanaged
    {
        int index = Chunk.Archetype.IndexOf(TypeId<T>.Value);
        if (index < 0)
            return default;
        Chunk.ChangeVersions[index] = _manager.Version;
        return new Span<T>(Unsafe.As<T[]>(Chunk.Columns[index]!), _start, Count);
    }

    public BufferAccessor<T> Buffers<T>(bool readOnly = false) where T : unmanaged, IBufferElement
    {
        int index = Chunk.Archetype.IndexOf(TypeId<T>.Value);
        if (index < 0)
            return default;
        if (!readOnly)
            Chunk.ChangeVersions[index] = _manager.Version;
        return new BufferAccessor<T>(Unsafe.As<BufferStore<T>[]>(Chunk.Columns[index]!), _start, Count);
    }

    public ReadOnlySpan<T> Objects<T>() where T : class
    {
        int index = Chunk.Archetype.IndexOf(TypeId<T>.Value);
        return index < 0 ? default : ReferenceColumns.Span<T>(Chunk.Columns[index]!, _start, Count);
    }

    public Span<T> ObjectsForWrite<T>() where T : class
    {
        int index = Chunk.Archetype.IndexOf(TypeId<T>.Value);
        if (index < 0)
            return default;
        Chunk.ChangeVersions[index] = _manager.Version;
        return ReferenceColumns.Span<T>(Chunk.Columns[index]!, _start, Count);
    }

    public T GetShared<T>() where T : struct, ISharedComponent
    {
        var arch = Chunk.Archetype;
        int position = Array.IndexOf(arch.SharedPositions, arch.IndexOf(TypeId<T>.Value));
        return position < 0 ? default : (T)_manager.SharedValue(Chunk.SharedValues[position]);
    }

    /// <summary>Whether <typeparamref name="T"/> was opened for writing in this chunk after <paramref name="version"/>.</summary>
    public bool DidChange<T>(uint version)
    {
        int index = Chunk.Archetype.IndexOf(TypeId<T>.Value);
        return index >= 0 && EntityQuery.IsNewer(Chunk.ChangeVersions[index], version);
    }
}

/// <summary>The buffers of a run of entities, by position in the run.</summary>
public readonly struct BufferAccessor<T> where T : unmanaged
{
    private readonly BufferStore<T>[] _stores;
    private readonly int _start;

    internal BufferAccessor(BufferStore<T>[] stores, int start, int count)
    {
        _stores = stores;
        _start = start;
        Length = count;
    }

    public int Length { get; }

    public DynamicBuffer<T> this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Length)
                throw new IndexOutOfRangeException($"Buffer accessor index {index} is outside the run of {Length}.");
            return new DynamicBuffer<T>(_stores[_start + index]);
        }
    }
}
