using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Entities;

/// <summary>
/// Owns the entities of one world: their slots, archetypes and chunks, and every structural change.
/// Main-thread only. A structural change while one of this world's queries is being iterated is refused.
/// </summary>
public sealed partial class EntityManager
{
    internal struct Slot
    {
        public Chunk? Chunk;
        public int Row;
        public int Version;
    }

    internal Slot[] Slots = new Slot[1024];
    private int _slotCount = 1; // slot 0 is the null entity
    private int[] _free = new int[256];
    private int _freeHead;
    private int _freeCount;

    private readonly List<Archetype> _archetypes = new();
    private readonly Dictionary<TypeSetKey, Archetype> _archetypeByTypes = new();
    private int[] _typeSetScratch = new int[64];
    private readonly Archetype _empty;
    private int _iterationDepth;
    private readonly int[] _scratchTypes = new int[256];
    private readonly ColumnPool _columns;
    private readonly BufferPool _buffers;
    private readonly ArchetypeLinks _links = new();

    /// <summary>The free arrays of this world's command-buffer systems' streams.</summary>
    internal CommandShelves CommandShelves { get; }

    internal EntityManager(World world)
    {
        World = world;
        _columns = new ColumnPool();
        _buffers = new BufferPool(_columns.Values);
        CommandShelves = new CommandShelves(_columns);
        _empty = GetOrCreateArchetype(ReadOnlySpan<int>.Empty);
    }

    public World World { get; }

    /// <summary>Advanced by every structural change; readable as a plain counter.</summary>
    public int EntityOrderVersion { get; private set; }

    /// <summary>Number of live entities, husks included.</summary>
    public int EntityCount { get; private set; }

    /// <summary>Every entity's index is below this, so an array this long can hold a value per entity by index.</summary>
    public int EntityIndexLimit => _slotCount;

    internal IReadOnlyList<Archetype> Archetypes => _archetypes;

    /// <summary>
    /// By archetype id, the rows its chunks hold, so a query passes over an empty archetype by reading one array
    /// rather than the archetype and its chunk list. Rows of a one-row chunk off the list count too, so only 0 is sure.
    /// </summary>
    internal int[] ArchetypeRows = new int[64];

    /// <summary>How many archetypes this world has made; they are numbered from 0 in the order they were made.</summary>
    public int ArchetypeCount => _archetypes.Count;

    /// <summary>The archetype made <paramref name="index"/>th (see <see cref="ArchetypeCount"/>).</summary>
    public EntityArchetype ArchetypeAt(int index) => new(_archetypes[index]);

    /// <summary>The world's system version (see <see cref="World.GlobalSystemVersion"/>), kept here because every write stamps it.</summary>
    internal uint Version = 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Exists(Entity entity)
    {
        int index = entity.Index;
        if ((uint)index >= (uint)_slotCount || index == 0)
            return false;
        ref var slot = ref Slots[index];
        return slot.Version == entity.Version && slot.Chunk != null;
    }

    // ---- archetypes ----

    internal Archetype GetOrCreateArchetype(ReadOnlySpan<int> sortedTypes)
    {
        // Looked up through the front of a scratch array, so finding a known archetype allocates nothing.
        if (sortedTypes.Length > _typeSetScratch.Length)
            _typeSetScratch = new int[sortedTypes.Length];
        sortedTypes.CopyTo(_typeSetScratch);
        if (_archetypeByTypes.TryGetValue(new TypeSetKey(_typeSetScratch, sortedTypes.Length), out var existing))
            return existing;
        var types = sortedTypes.ToArray();
        var key = new TypeSetKey(types, types.Length);
        var made = new Archetype(_archetypes.Count, key.Types, _columns, _links);
        _archetypes.Add(made);
        if (ArchetypeRows.Length < _archetypes.Count)
            Array.Resize(ref ArchetypeRows, ArchetypeRows.Length * 2);
        _archetypeByTypes.Add(key, made);
        return made;
    }

    public EntityArchetype CreateArchetype(params ComponentType[] types)
    {
        int n = types.Length;
        Span<int> ids = n <= 64 ? stackalloc int[n] : new int[n];
        for (int i = 0; i < n; i++)
            ids[i] = types[i].TypeId;
        return new EntityArchetype(ArchetypeOf(ids));
    }

    private Archetype ArchetypeOf(Span<int> ids)
    {
        ids.Sort();
        int unique = 0;
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i] == 0)
                continue;
            if (unique == 0 || ids[unique - 1] != ids[i])
                ids[unique++] = ids[i];
        }
        return GetOrCreateArchetype(ids[..unique]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Archetype WithType(Archetype from, int typeId) => from.AddEdge(typeId) ?? MakeAddEdge(from, typeId);

    private Archetype MakeAddEdge(Archetype from, int typeId)
    {
        Archetype to;
        int n = from.Types.Length;
        Span<int> ids = _scratchTypes.AsSpan(0, n + 1);
        from.Types.CopyTo(ids);
        ids[n] = typeId;
        to = ArchetypeOf(ids);
        from.SetAddEdge(typeId, to);
        return to;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Archetype WithoutType(Archetype from, int typeId) => from.RemoveEdge(typeId) ?? MakeRemoveEdge(from, typeId);

    private Archetype MakeRemoveEdge(Archetype from, int typeId)
    {
        Archetype to;
        int n = 0;
        Span<int> ids = _scratchTypes.AsSpan(0, from.Types.Length);
        foreach (int t in from.Types)
        {
            if (t != typeId)
                ids[n++] = t;
        }
        to = GetOrCreateArchetype(ids[..n]);
        from.SetRemoveEdge(typeId, to);
        return to;
    }

    // ---- iteration guard ----

    internal void BeginIteration() => _iterationDepth++;

    internal void EndIteration() => _iterationDepth--;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void BeginStructuralChange()
    {
        if (_iterationDepth > 0)
            ThrowStructuralChangeInLoop();
        EntityOrderVersion++;
    }

    [DoesNotReturn]
    private static void ThrowStructuralChangeInLoop() =>
        throw new InvalidOperationException(
            "A structural change (create, destroy, add or remove a component) was made while a query of this world was being iterated; record it in a command buffer or iterate a snapshot of the entities.");

    // ---- slots ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Entity AllocateEntity()
    {
        int index;
        if (_freeCount > 0)
        {
            index = _free[_freeHead];
            _freeHead = (_freeHead + 1) & (_free.Length - 1);
            _freeCount--;
        }
        else
        {
            if (_slotCount == Slots.Length)
                Array.Resize(ref Slots, Slots.Length * 2);
            index = _slotCount++;
            Slots[index].Version = 1;
        }
        EntityCount++;
        return new Entity(index, Slots[index].Version);
    }

    // The free list is a ring of a power-of-two length, so that first-in first-out reuse costs a mask, not a division.
    private void FreeSlot(int index)
    {
        ref var slot = ref Slots[index];
        slot.Chunk = null;
        slot.Row = 0;
        slot.Version++;
        if (index < _names.Length)
            _names[index] = null;
        if (_freeCount == _free.Length)
        {
            var grown = new int[_free.Length * 2];
            for (int i = 0; i < _freeCount; i++)
                grown[i] = _free[(_freeHead + i) & (_free.Length - 1)];
            _free = grown;
            _freeHead = 0;
        }
        _free[(_freeHead + _freeCount) & (_free.Length - 1)] = index;
        _freeCount++;
        EntityCount--;
    }

    /// <summary>Makes room for <paramref name="count"/> more entities without growing arrays one at a time.</summary>
    public void Reserve(EntityArchetype archetype, int count)
    {
        int needed = _slotCount + count - _freeCount;
        if (needed > Slots.Length)
            Array.Resize(ref Slots, (int)BitOperations.RoundUpToPowerOf2((uint)needed));
        var arch = archetype.Value ?? _empty;
        int remaining = count;
        foreach (var chunk in arch.Chunks)
        {
            if (chunk.SharedValues.Length != 0 || remaining <= 0)
                continue;
            int room = Archetype.ChunkCapacity - chunk.Count;
            chunk.EnsureCapacity(chunk.Count + Math.Min(room, remaining));
            remaining -= room;
        }
        while (remaining > 0)
        {
            var chunk = arch.NewChunk([], Math.Min(Archetype.ChunkCapacity, remaining));
            arch.Chunks.Add(chunk);
            remaining -= Archetype.ChunkCapacity;
        }
    }

    // ---- placement ----

    /// <summary>Puts a new slot into a chunk of <paramref name="archetype"/>; its columns are not yet set.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Place(Entity entity, Archetype archetype, int[] sharedValues, out Chunk chunk)
    {
        chunk = archetype.GetChunkWithSpace(sharedValues);
        int row = chunk.Count;
        if (row == chunk.Capacity)
            chunk.EnsureCapacity(row + 1);
        chunk.Entities[row] = entity;
        chunk.Count = row + 1;
        ArchetypeRows[archetype.Id]++;
        ref var slot = ref Slots[entity.Index];
        slot.Chunk = chunk;
        slot.Row = row;
        chunk.StampAll(Version);
        if (archetype.HasEnableable)
            chunk.EnableRow(row);
        return row;
    }

    private void InitializeColumns(Chunk chunk, int row) => RowCopy.Initialize(chunk, row, _buffers);

    /// <summary>Takes out the row of an entity that goes away with its buffers.</summary>
    private void RemoveRowWithBuffers(Chunk chunk, int row)
    {
        if (chunk.Archetype.HasReferenceColumns)
            RowCopy.RecycleBuffers(chunk, row, _buffers);
        RemoveRow(chunk, row);
    }

    /// <summary>Takes a row out of its chunk by moving the last row into it.</summary>
    private void RemoveRow(Chunk chunk, int row)
    {
        int last = chunk.Count - 1;
        if (row != last)
            RowCopy.MoveLastInto(chunk, last, row);
        else if (chunk.Archetype.HasReferenceColumns)
            RowCopy.Release(chunk, last);
        CloseRow(chunk, row, last);
        if (last == 0)
            chunk.Archetype.RemoveEmptyChunk(chunk);
    }

    /// <summary>Puts the last entity of a chunk in a vacated row, as its values are or will be, and drops the last row.</summary>
    private void CloseRow(Chunk chunk, int row, int last)
    {
        var entities = chunk.Entities;
        if (row != last)
        {
            var moved = entities[last];
            entities[row] = moved;
            Slots[moved.Index].Row = row;
        }
        if (chunk.Archetype.HasEnableable)
        {
            if (row != last)
                chunk.MoveRowBits(last, row);
            else
                chunk.ClearRowBits(last);
        }
        entities[last] = default;
        chunk.Count = last;
        ArchetypeRows[chunk.Archetype.Id]--;
        chunk.StampAll(Version);
    }

    /// <summary>Moves an entity to another archetype or chunk, carrying over the columns both have.</summary>
    private void Move(Entity entity, Archetype to, int[] sharedValues)
    {
        ref var slot = ref Slots[entity.Index];
        var from = slot.Chunk!;
        int fromRow = slot.Row;
        int row = Place(entity, to, sharedValues, out var chunk);
        int last = from.Count - 1;
        RowCopy.MoveOut(from, fromRow, last, chunk, row, from.Archetype.MovePlanTo(to), _buffers);
        if (to.HasEnableable && from.Archetype.HasEnableable)
            chunk.CopyBitsFrom(from, fromRow, row);
        CloseRow(from, fromRow, last);
        if (last == 0)
            from.Archetype.RemoveEmptyChunk(from);
    }

    // Placing an entity copies the shared values it is given into the chunk it makes, so one array per length serves
    // every structural change.
    private int[]?[] _sharedScratch = new int[]?[4];

    private int[] SharedScratch(int length)
    {
        if (length >= _sharedScratch.Length)
            Array.Resize(ref _sharedScratch, length + 1);
        return _sharedScratch[length] ??= new int[length];
    }

    internal int[] SharedValuesFor(Chunk from, Archetype to)
    {
        if (to.SharedPositions.Length == 0)
            return [];
        var values = SharedScratch(to.SharedPositions.Length);
        var fromArch = from.Archetype;
        for (int i = 0; i < values.Length; i++)
        {
            int typeId = to.Types[to.SharedPositions[i]];
            int fromPos = fromArch.IndexOf(typeId);
            values[i] = fromPos >= 0 ? from.SharedValues[Array.IndexOf(fromArch.SharedPositions, fromPos)] : DefaultSharedValue(typeId);
        }
        return values;
    }

    // The first Length ids of Types; a stored key's array is exactly that long.
    private readonly struct TypeSetKey(int[] types, int length) : IEquatable<TypeSetKey>
    {
        public readonly int[] Types = types;
        public readonly int Length = length;

        private ReadOnlySpan<int> Span => Types.AsSpan(0, Length);

        public bool Equals(TypeSetKey other) => Span.SequenceEqual(other.Span);

        public override bool Equals(object? obj) => obj is TypeSetKey other && Equals(other);

        public override int GetHashCode()
        {
            var hash = new HashCode();
            foreach (int t in Span)
                hash.Add(t);
            return hash.ToHashCode();
        }
    }
}
