namespace Entities;

public sealed partial class EntityManager
{
    private int[] _carryMap = new int[16];

    internal Archetype EmptyArchetype => _empty;

    internal Archetype ArchetypeOf(Entity entity) => Slots[entity.Index].Chunk!.Archetype;

    /// <summary>
    /// Moves an entity (or creates one in <paramref name="created"/>) straight to the last archetype of
    /// <paramref name="chain"/>, leaving the world as the moves through each archetype of the chain one by one would:
    /// the same archetypes exist, every chunk those moves would have touched is stamped, chunks they would have made
    /// and emptied are made and dropped, and the entity ends at the end of a chunk of the last archetype. Columns
    /// carry over only for types present all along the chain; the others start in their initial state.
    /// No archetype of the chain holds shared components or is a husk.
    /// </summary>
    internal Entity MoveAlong(Entity entity, Archetype? created, List<Archetype> chain)
    {
        BeginStructuralChange();
        EntityOrderVersion += chain.Count - (created != null ? 0 : 1);
        var last = chain[^1];
        if (created != null)
        {
            entity = AllocateEntity();
            PassThrough(created);
            for (int i = 0; i < chain.Count - 1; i++)
                PassThrough(chain[i]);
            Place(entity, last, [], out var made);
            RowCopy.Initialize(made, made.Count - 1, _buffers);
            return entity;
        }

        ref var slot = ref Slots[entity.Index];
        var from = slot.Chunk!;
        var source = from.Archetype;
        var staging = source.Staging ??= new Chunk(source, [], 1);
        RowCopy.Move(from, slot.Row, staging, 0, source.MoveMapTo(source), _buffers);
        RemoveRow(from, slot.Row);
        for (int i = 0; i < chain.Count - 1; i++)
            PassThrough(chain[i]);
        int row = Place(entity, last, [], out var chunk);
        var carried = CarryMap(source, chain);
        RowCopy.Move(staging, 0, chunk, row, carried, _buffers);
        RowCopy.ReleaseMoved(staging, 0, carried, last.Columns.Length, _buffers);
        return entity;
    }

    // An entity placed in a chunk and taken out again as the last one leaves only the stamps and the chunk choice.
    private void PassThrough(Archetype archetype)
    {
        var chunk = archetype.GetChunkWithSpace([]);
        chunk.StampAll(Version);
        if (chunk.Count == 0)
            archetype.RemoveEmptyChunk(chunk);
    }

    private int[] CarryMap(Archetype source, List<Archetype> chain)
    {
        var last = chain[^1];
        var columns = last.Columns;
        if (_carryMap.Length < columns.Length)
            _carryMap = new int[Math.Max(columns.Length, _carryMap.Length * 2)];
        for (int c = 0; c < columns.Length; c++)
        {
            int type = last.Types[columns[c].Position];
            int at = source.IndexOf(type);
            for (int i = 0; at >= 0 && i < chain.Count - 1; i++)
            {
                if (!chain[i].Has(type))
                    at = -1;
            }
            _carryMap[c] = at;
        }
        return _carryMap;
    }
}
