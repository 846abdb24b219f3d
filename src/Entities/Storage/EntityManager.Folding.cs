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
        if (OnlyAdds(source, chain))
        {
            // Every column of the source survives to the last archetype, none of the chain's archetypes is the
            // source's, so the row goes straight across; leaving the source before or after passing through the
            // others touches the same chunks.
            for (int i = 0; i < chain.Count - 1; i++)
                PassThrough(chain[i]);
            Move(entity, last, []);
            return entity;
        }
        var staging = source.Staging ??= new Chunk(source, [], 1);
        RowCopy.Move(from, slot.Row, staging, 0, source.MoveMapTo(source), _buffers);
        if (source.HasEnableable)
            staging.CopyBitsFrom(from, slot.Row, 0);
        RemoveRow(from, slot.Row);
        for (int i = 0; i < chain.Count - 1; i++)
            PassThrough(chain[i]);
        int row = Place(entity, last, [], out var chunk);
        var carried = CarryMap(source, chain);
        RowCopy.Move(staging, 0, chunk, row, carried, _buffers);
        RowCopy.ReleaseMoved(staging, 0, carried, last.Columns.Length, _buffers);
        CarryBitsAlong(staging, 0, source, chain, chunk, row);
        return entity;
    }

    /// <summary>The archetype an instance of <paramref name="template"/> starts in.</summary>
    internal Archetype InstanceArchetypeOf(Entity template) => InstanceArchetype(ArchetypeOf(template));

    /// <summary>
    /// Makes an instance of <paramref name="template"/> straight in the last archetype of <paramref name="chain"/>,
    /// leaving the world as <see cref="Instantiate(Entity)"/> and then <see cref="MoveAlong"/> would: the columns the
    /// moves would carry are copied from the template as an instance's are, the others start in their initial state.
    /// The instance archetype and the chain hold no shared components and no husk.
    /// </summary>
    internal Entity InstantiateAlong(Entity template, List<Archetype> chain)
    {
        BeginStructuralChange();
        EntityOrderVersion += chain.Count;
        var start = InstanceArchetypeOf(template);
        var entity = AllocateEntity();
        PassThrough(start);
        for (int i = 0; i < chain.Count - 1; i++)
            PassThrough(chain[i]);
        int row = Place(entity, chain[^1], [], out var made);
        // Read after placing: a chunk of the template's own archetype may have grown its columns.
        ref var slot = ref Slots[template.Index];
        var carried = CarryMap(start, chain);
        var from = slot.Chunk!.Archetype;
        var types = chain[^1].Types;
        var columns = chain[^1].Columns;
        for (int c = 0; c < columns.Length; c++)
        {
            if (carried[c] >= 0)
                carried[c] = from.IndexOf(types[columns[c].Position]);
        }
        RowCopy.Duplicate(slot.Chunk!, slot.Row, made, row, carried, _buffers);
        CarryBitsAlong(slot.Chunk!, slot.Row, start, chain, made, row);
        return entity;
    }

    private static bool OnlyAdds(Archetype source, List<Archetype> chain)
    {
        int types = source.Types.Length;
        foreach (var archetype in chain)
        {
            if (archetype.Types.Length <= types)
                return false;
            types = archetype.Types.Length;
        }
        return true;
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

    /// <summary>
    /// Gives a row at the end of <paramref name="chain"/> the enabled bits of the types that every archetype from
    /// <paramref name="start"/> along the chain holds, read from <paramref name="source"/>; a type removed and added again
    /// on the way starts enabled, as a column starts in its initial state.
    /// </summary>
    private static void CarryBitsAlong(Chunk source, int sourceRow, Archetype start, List<Archetype> chain, Chunk target, int row)
    {
        var last = chain[^1];
        if (!last.HasEnableable || !start.HasEnableable)
            return;
        var positions = last.EnableablePositions;
        for (int e = 0; e < positions.Length; e++)
        {
            int type = last.Types[positions[e]];
            if (!start.Has(type))
                continue;
            bool carried = true;
            for (int i = 0; carried && i < chain.Count - 1; i++)
                carried = chain[i].Has(type);
            int from = source.Archetype.EnableableIndexOf(type);
            if (carried && from >= 0)
                target.SetBit(e, row, source.IsEnabled(from, sourceRow));
        }
    }
}
