using System.Runtime.InteropServices;

namespace Entities;

public sealed partial class EntityManager
{
    public Entity CreateEntity() => CreateEntity(new EntityArchetype(_empty));

    public Entity CreateEntity(EntityArchetype archetype)
    {
        BeginStructuralChange();
        var arch = archetype.Value ?? _empty;
        var entity = AllocateEntity();
        int row = Place(entity, arch, DefaultSharedValues(arch), out var chunk);
        InitializeColumns(chunk, row);
        return entity;
    }

    public Entity CreateEntity(params ComponentType[] types) => CreateEntity(CreateArchetype(types));

    /// <summary>
    /// Creates an entity of <paramref name="archetype"/> whose columns start from the values in
    /// <paramref name="values"/>, a sequence of (position in the archetype, size, value bytes) as a command buffer
    /// records it, each position that of a value component; the other columns start in their initial state.
    /// </summary>
    internal Entity CreateEntity(Archetype archetype, ReadOnlySpan<byte> values)
    {
        BeginStructuralChange();
        var entity = AllocateEntity();
        int row = Place(entity, archetype, DefaultSharedValues(archetype), out var chunk);
        // The columns the values fill are not cleared first, unless there are too many types for one word of bits.
        bool wide = archetype.Types.Length > 64;
        if (wide)
            InitializeColumns(chunk, row);
        ulong written = 0;
        var columns = chunk.Columns;
        for (int at = 0; at < values.Length;)
        {
            int position = MemoryMarshal.Read<int>(values[at..]);
            int size = MemoryMarshal.Read<int>(values[(at + sizeof(int))..]);
            RowCopy.WriteSlot(columns[position]!, row, values.Slice(at + 2 * sizeof(int), size));
            written |= 1UL << position;
            at += 2 * sizeof(int) + size;
        }
        if (!wide)
            RowCopy.Initialize(chunk, row, _buffers, written);
        return entity;
    }

    /// <summary>Creates one entity per element of <paramref name="into"/>, all of one archetype.</summary>
    public void CreateEntities(EntityArchetype archetype, Span<Entity> into)
    {
        for (int i = 0; i < into.Length; i++)
            into[i] = CreateEntity(archetype);
    }

    /// <summary>
    /// Copies an entity with its values, buffers (deeply), objects (cloned when cloneable, else shared) and shared
    /// values, without the template marker and without clean-up components. A missing entity gives <see cref="Entity.Null"/>.
    /// </summary>
    public Entity Instantiate(Entity source)
    {
        if (!Exists(source))
            return Entity.Null;
        BeginStructuralChange();
        var target = InstanceArchetype(Slots[source.Index].Chunk!.Archetype);
        var entity = AllocateEntity();
        var from = Slots[source.Index].Chunk!;
        int fromRow = Slots[source.Index].Row;
        int row = Place(entity, target, SharedValuesFor(from, target), out var chunk);
        RowCopy.Duplicate(from, fromRow, chunk, row, null, _buffers);
        if (target.HasEnableable)
            chunk.CopyBitsFrom(from, fromRow, row);
        return entity;
    }

    /// <summary>Fills <paramref name="into"/> with copies of <paramref name="source"/>.</summary>
    public void Instantiate(Entity source, Span<Entity> into)
    {
        for (int i = 0; i < into.Length; i++)
            into[i] = Instantiate(source);
    }

    private Archetype InstanceArchetype(Archetype source)
    {
        if (!source.IsPrefab && !source.HasCleanup)
            return source;
        if (source.InstanceEdge != null)
            return source.InstanceEdge;
        Span<int> ids = stackalloc int[source.Types.Length];
        int n = 0;
        for (int i = 0; i < source.Types.Length; i++)
        {
            int t = source.Types[i];
            if (t != TypeManager.PrefabId && t != TypeManager.CleanupEntityId && !source.Infos[i].IsCleanup)
                ids[n++] = t;
        }
        return source.InstanceEdge = GetOrCreateArchetype(ids[..n]);
    }

    /// <summary>
    /// Destroys an entity. One holding clean-up components leaves a husk with only those until the last is removed.
    /// Destroying a missing entity or a husk does nothing.
    /// </summary>
    public void DestroyEntity(Entity entity)
    {
        if (!Exists(entity))
            return;
        var chunk = Slots[entity.Index].Chunk!;
        var arch = chunk.Archetype;
        if (arch.IsHusk)
            return;
        BeginStructuralChange();
        if (arch.HasCleanup)
        {
            var husk = HuskArchetype(arch);
            Move(entity, husk, SharedValuesFor(chunk, husk));
            return;
        }
        RemoveRowWithBuffers(chunk, Slots[entity.Index].Row);
        FreeSlot(entity.Index);
    }

    /// <summary>Destroys every entity the query matches now (filters apply).</summary>
    public void DestroyEntity(EntityQuery query)
    {
        var entities = TakeSnapshot(query);
        DestroyEntity(CollectionsMarshal.AsSpan(entities));
        entities.Clear();
    }

    private readonly List<Entity> _snapshot = new();

    // Changes to a whole query work on a snapshot, kept in one list so that a running battle allocates nothing.
    private List<Entity> TakeSnapshot(EntityQuery query)
    {
        query.ToEntityList(_snapshot);
        return _snapshot;
    }

    private Archetype HuskArchetype(Archetype source)
    {
        Span<int> ids = stackalloc int[source.Types.Length + 1];
        int n = 0;
        for (int i = 0; i < source.Types.Length; i++)
        {
            if (source.Infos[i].IsCleanup)
                ids[n++] = source.Types[i];
        }
        ids[n++] = TypeManager.CleanupEntityId;
        return ArchetypeOf(ids[..n]);
    }

    /// <summary>Removes every entity, husks included.</summary>
    public void DestroyAll()
    {
        BeginStructuralChange();
        foreach (var arch in _archetypes)
        {
            foreach (var chunk in arch.Chunks)
            {
                for (int i = 0; i < chunk.Count; i++)
                    FreeSlot(chunk.Entities[i].Index);
                // Queries keep the last chunk they found rows in; a dropped chunk must not answer for them.
                chunk.Count = 0;
            }
            arch.ClearChunks();
        }
        Array.Clear(ArchetypeRows);
        Array.Clear(_names);
    }
}
