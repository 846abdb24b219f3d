using System.Numerics;
using System.Runtime.CompilerServices;

namespace Entities;

/// <summary>One set of component types and the chunks holding its entities.</summary>
internal sealed class Archetype
{
    public const int ChunkCapacity = 16 * 1024;
    public const int InitialChunkCapacity = 8;

    public readonly int Id;
    public readonly int[] Types;
    public readonly ComponentTypeInfo[] Infos;
    // The types present, 64 type ids a word up to the largest here, with the count of types before each word: the
    // position of a type is that count plus the present types below it in its word. A table by type id would cost
    // every archetype, transient ones too, four bytes per type id the world knows.
    private readonly TypeWord[] _typeWords;

    private struct TypeWord
    {
        public ulong Bits;
        public int Before;
    }

    /// <summary>Positions in <see cref="Types"/> of the shared component types, in type order.</summary>
    public readonly int[] SharedPositions;

    /// <summary>Positions in <see cref="Types"/> of the enableable types, in type order; a chunk keeps one bit array for each.</summary>
    public readonly int[] EnableablePositions;

    /// <summary>The positions that hold a column, with what a move needs to know of each.</summary>
    public readonly ColumnLayout[] Columns;

    public readonly List<Chunk> Chunks = new();
    public readonly bool IsPrefab;
    public readonly bool IsDisabled;
    public readonly bool IsHusk;
    public readonly bool HasCleanup;
    public readonly bool HasColumns;
    public readonly bool HasShared;
    public readonly bool HasReferenceColumns;
    public readonly bool HasEnableable;

    // Edges are keyed by type id, move maps and plans by the target's archetype id.
    private IdMap<Archetype> _addEdges;
    private IdMap<Archetype> _removeEdges;
    private IdMap<int[]> _moveMaps;
    private IdMap<MovePlan> _movePlans;

    /// <summary>The archetype an instance of this one gets (no template marker, no clean-up types), once looked up.</summary>
    public Archetype? InstanceEdge;

    // Emptied chunks, their arrays given back to the world's free columns, for the next chunk this archetype needs:
    // entities moving in and out in a running battle allocate nothing, and a combination that is empty most of the
    // time holds no columns while it is.
    private readonly Stack<Chunk> _spare = new();
    private int _chunksMade;

    /// <summary>A one-row chunk off the list that holds an entity's values while a folded move takes it elsewhere.</summary>
    public Chunk? Staging;
    private Chunk? _lastChunk;

    /// <summary>The world's free columns, which this archetype's chunks take from and grow through.</summary>
    public readonly ColumnPool Pool;

    /// <summary>The world's storage for edges, move maps and move plans.</summary>
    private readonly ArchetypeLinks _links;

    public Archetype(int id, int[] sortedTypes, ColumnPool pool, ArchetypeLinks links)
    {
        Id = id;
        Pool = pool;
        _links = links;
        Types = sortedTypes;
        Infos = new ComponentTypeInfo[sortedTypes.Length];
        int max = sortedTypes.Length == 0 ? 0 : sortedTypes[^1];
        _typeWords = new TypeWord[sortedTypes.Length == 0 ? 0 : (max >> 6) + 1];
        int sharedCount = 0, columnCount = 0, enableableCount = 0;
        for (int i = 0; i < sortedTypes.Length; i++)
        {
            var info = TypeManager.GetInfo(sortedTypes[i]);
            Infos[i] = info;
            _typeWords[sortedTypes[i] >> 6].Bits |= 1UL << sortedTypes[i];
            if (info.Kind == ComponentKind.Shared)
                sharedCount++;
            if (info.IsCleanup)
                HasCleanup = true;
            if (info.HasColumn)
                columnCount++;
            if (info.IsEnableable)
                enableableCount++;
        }
        for (int w = 1; w < _typeWords.Length; w++)
            _typeWords[w].Before = _typeWords[w - 1].Before + BitOperations.PopCount(_typeWords[w - 1].Bits);
        SharedPositions = sharedCount == 0 ? [] : new int[sharedCount];
        Columns = columnCount == 0 ? [] : new ColumnLayout[columnCount];
        EnableablePositions = enableableCount == 0 ? [] : new int[enableableCount];
        sharedCount = columnCount = enableableCount = 0;
        for (int i = 0; i < sortedTypes.Length; i++)
        {
            var info = Infos[i];
            if (info.IsEnableable)
                EnableablePositions[enableableCount++] = i;
            if (info.Kind == ComponentKind.Shared)
                SharedPositions[sharedCount++] = i;
            if (info.HasColumn)
                Columns[columnCount++] = new ColumnLayout(i, info);
        }
        HasColumns = Columns.Length > 0;
        HasShared = SharedPositions.Length > 0;
        HasEnableable = EnableablePositions.Length > 0;
        _enableableAt = sortedTypes.Length == 0 ? [] : new int[sortedTypes.Length];
        Array.Fill(_enableableAt, -1);
        for (int i = 0; i < EnableablePositions.Length; i++)
            _enableableAt[EnableablePositions[i]] = i;
        int top = -1;
        foreach (int position in EnableablePositions)
            top = Math.Max(top, Infos[position].EnableableIndex);
        ByEnableableIndex = top < 0 ? [] : new int[top + 1];
        Array.Fill(ByEnableableIndex, -1);
        for (int i = 0; i < EnableablePositions.Length; i++)
            ByEnableableIndex[Infos[EnableablePositions[i]].EnableableIndex] = EnableablePositions[i] << 16 | i;
        foreach (var column in Columns)
            HasReferenceColumns |= column.Size == ColumnLayout.ReferenceSlot;
        IsPrefab = IndexOf(TypeManager.PrefabId) >= 0;
        IsDisabled = IndexOf(TypeManager.DisabledId) >= 0;
        IsHusk = IndexOf(TypeManager.CleanupEntityId) >= 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int IndexOf(int typeId)
    {
        var words = _typeWords;
        int at = typeId >> 6;
        if ((uint)at >= (uint)words.Length)
            return -1;
        ref var word = ref words[at];
        ulong bit = 1UL << typeId;
        return (word.Bits & bit) == 0 ? -1 : word.Before + BitOperations.PopCount(word.Bits & (bit - 1));
    }

    public bool Has(int typeId) => IndexOf(typeId) >= 0;

    /// <summary>Which of this archetype's bit arrays is <paramref name="typeId"/>'s, or -1 when it is absent or not enableable.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int EnableableIndexOf(int typeId)
    {
        int position = IndexOf(typeId);
        return position < 0 ? -1 : _enableableAt[position];
    }

    /// <summary>Which bit array belongs to the type at <paramref name="position"/>, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int EnableableAt(int position) => _enableableAt[position];

    // Per position in Types, the index of its bit array or -1.
    private readonly int[] _enableableAt;

    /// <summary>
    /// Per enableable type, by its <see cref="ComponentTypeInfo.EnableableIndex"/> up to the largest here: the type's
    /// position in <see cref="Types"/> times 2^16 plus the index of its bit array, or -1 when the archetype lacks it.
    /// A toggle finds its bits in one read instead of searching the types.
    /// </summary>
    public readonly int[] ByEnableableIndex;

    public int EntityCount
    {
        get
        {
            int n = 0;
            foreach (var chunk in Chunks)
                n += chunk.Count;
            return n;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Archetype? AddEdge(int typeId) => _addEdges.Get(typeId);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Archetype? RemoveEdge(int typeId) => _removeEdges.Get(typeId);

    public void SetAddEdge(int typeId, Archetype to) => _addEdges.Set(typeId, to, _links.Ints, _links.Archetypes);

    public void SetRemoveEdge(int typeId, Archetype to) => _removeEdges.Set(typeId, to, _links.Ints, _links.Archetypes);

    /// <summary>
    /// For each column of <paramref name="to"/> (in <see cref="Columns"/> order), the position of the same type in
    /// this archetype, or -1 when this archetype lacks it; made once per pair. Entries past the target's column count
    /// are unused.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int[] MoveMapTo(Archetype to) => _moveMaps.Get(to.Id) ?? MakeMoveMap(to);

    private int[] MakeMoveMap(Archetype to)
    {
        var map = _links.MoveMap(this, to);
        _moveMaps.Set(to.Id, map, _links.Ints, _links.Maps);
        return map;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public MovePlan MovePlanTo(Archetype to) => _movePlans.Get(to.Id) ?? MakeMovePlan(to);

    private MovePlan MakeMovePlan(Archetype to)
    {
        var plan = _links.Plan(this, to);
        _movePlans.Set(to.Id, plan, _links.Ints, _links.Plans);
        return plan;
    }

    /// <summary>A chunk with room for one more entity and the given shared values, made when none has room.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Chunk GetChunkWithSpace(int[] sharedValues)
    {
        var last = _lastChunk;
        if (last != null && last.Count < ChunkCapacity && (sharedValues.Length == 0 || SameValues(last.SharedValues, sharedValues)))
            return last;
        return FindChunkWithSpace(sharedValues);
    }

    private Chunk FindChunkWithSpace(int[] sharedValues)
    {
        var chunks = Chunks;
        for (int i = 0; i < chunks.Count; i++)
        {
            var chunk = chunks[i];
            if (chunk.Count < ChunkCapacity && SameValues(chunk.SharedValues, sharedValues))
                return _lastChunk = chunk;
        }
        // Made with no room: the placement that follows takes its first arrays, a pass-through takes none.
        var made = NewChunk(sharedValues, 0);
        Chunks.Add(made);
        return _lastChunk = made;
    }

    /// <summary>
    /// A chunk with no entities for the given shared values: a spare one when there is one. With shared components the
    /// number of chunks follows the number of values in use at once, so a miss also makes as many spares again as
    /// chunks were made (two at the least), holding no arrays, and the next values that come in at once find one.
    /// </summary>
    public Chunk NewChunk(int[] sharedValues, int capacity)
    {
        if (_spare.TryPop(out var spare))
        {
            spare.Reuse(sharedValues);
            spare.EnsureCapacity(capacity);
            return spare;
        }
        if (HasShared)
        {
            int extra = Math.Max(2, _chunksMade);
            _chunksMade += extra;
            for (; extra > 0; extra--)
                _spare.Push(new Chunk(this, (int[])sharedValues.Clone(), 0));
        }
        _chunksMade++;
        // Room for every chunk made, so that listing one or putting an emptied one aside never grows a list.
        Chunks.EnsureCapacity(_chunksMade);
        _spare.EnsureCapacity(_chunksMade);
        return new Chunk(this, sharedValues.Length == 0 ? [] : (int[])sharedValues.Clone(), capacity);
    }

    /// <summary>
    /// Hands an emptied chunk to the world's warm chunks, which keep or give back its arrays, and drops it from the list,
    /// keeping the order of the rest; an archetype's only chunk without shared values stays listed.
    /// </summary>
    public void RemoveEmptyChunk(Chunk chunk)
    {
        if (chunk.Count != 0)
            return;
        Pool.Warm.Retire(chunk);
        if (Chunks.Count == 1 && SharedPositions.Length == 0)
            return;
        Chunks.Remove(chunk);
        if (_lastChunk == chunk)
            _lastChunk = null;
        _spare.Push(chunk);
    }

    /// <summary>Forgets every chunk and spare, as when every entity is gone.</summary>
    public void ClearChunks()
    {
        Chunks.Clear();
        _spare.Clear();
        _lastChunk = null;
    }

    private static bool SameValues(int[] a, int[] b)
    {
        if (a.Length != b.Length)
            return false;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] != b[i])
                return false;
        }
        return true;
    }

    public override string ToString()
    {
        var names = new string[Types.Length];
        for (int i = 0; i < Types.Length; i++)
            names[i] = Infos[i].Name;
        return "[" + string.Join(", ", names) + "]";
    }
}
