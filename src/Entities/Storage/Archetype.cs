namespace Entities;

/// <summary>One set of component types and the chunks holding its entities.</summary>
internal sealed class Archetype
{
    public const int ChunkCapacity = 16 * 1024;
    private const int InitialChunkCapacity = 8;

    public readonly int Id;
    public readonly int[] Types;
    public readonly ComponentTypeInfo[] Infos;
    private readonly int[] _indexOfType;

    /// <summary>Positions in <see cref="Types"/> of the shared component types, in type order.</summary>
    public readonly int[] SharedPositions;

    public readonly List<Chunk> Chunks = new();
    public readonly Dictionary<int, Archetype> AddEdges = new();
    public readonly Dictionary<int, Archetype> RemoveEdges = new();
    public readonly bool IsPrefab;
    public readonly bool IsDisabled;
    public readonly bool IsHusk;
    public readonly bool HasCleanup;
    public readonly bool HasColumns;
    private Chunk? _lastChunk;

    public Archetype(int id, int[] sortedTypes)
    {
        Id = id;
        Types = sortedTypes;
        Infos = new ComponentTypeInfo[sortedTypes.Length];
        int max = sortedTypes.Length == 0 ? 0 : sortedTypes[^1];
        _indexOfType = new int[max + 1];
        Array.Fill(_indexOfType, -1);
        var shared = new List<int>();
        for (int i = 0; i < sortedTypes.Length; i++)
        {
            var info = TypeManager.GetInfo(sortedTypes[i]);
            Infos[i] = info;
            _indexOfType[sortedTypes[i]] = i;
            if (info.Kind == ComponentKind.Shared)
                shared.Add(i);
            if (info.IsCleanup)
                HasCleanup = true;
            if (info.HasColumn)
                HasColumns = true;
        }
        SharedPositions = shared.ToArray();
        IsPrefab = IndexOf(TypeManager.PrefabId) >= 0;
        IsDisabled = IndexOf(TypeManager.DisabledId) >= 0;
        IsHusk = IndexOf(TypeManager.CleanupEntityId) >= 0;
    }

    public int IndexOf(int typeId) => (uint)typeId < (uint)_indexOfType.Length ? _indexOfType[typeId] : -1;

    public bool Has(int typeId) => IndexOf(typeId) >= 0;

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

    /// <summary>A chunk with room for one more entity and the given shared values, made when none has room.</summary>
    public Chunk GetChunkWithSpace(int[] sharedValues)
    {
        var last = _lastChunk;
        if (last != null && last.Count < ChunkCapacity && SameValues(last.SharedValues, sharedValues))
            return last;
        foreach (var chunk in Chunks)
        {
            if (chunk.Count < ChunkCapacity && SameValues(chunk.SharedValues, sharedValues))
                return _lastChunk = chunk;
        }
        var made = new Chunk(this, sharedValues.Length == 0 ? [] : (int[])sharedValues.Clone(), InitialChunkCapacity);
        Chunks.Add(made);
        return _lastChunk = made;
    }

    /// <summary>Drops chunks left empty, keeping the order of the rest.</summary>
    public void RemoveEmptyChunk(Chunk chunk)
    {
        if (chunk.Count != 0 || Chunks.Count == 1 && SharedPositions.Length == 0)
            return;
        Chunks.Remove(chunk);
        if (_lastChunk == chunk)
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
