namespace Entities;

public sealed partial class EntityManager
{
    // A run of moves out of one chunk whose column copies wait until the run ends: each column is then walked once,
    // its targets in the order they were placed, instead of every move touching every column.
    private Chunk? _runChunk;
    private MovePlan? _runPlan;
    private int _runStartCount;
    private int _runId;
    private RowMove[] _runMoves = new RowMove[256];
    private int _runMoveCount;
    private int[] _runFilled = new int[256];
    private int _runFilledCount;

    // Per row of the run's chunk: the row whose values stand there now, valid where the stamp is the run's id.
    private int[] _originOf = new int[64];
    private int[] _originStamp = new int[64];
    private RowFill[] _runFills = new RowFill[256];

    /// <summary>
    /// Adds a component type with its default value to each entity in turn, as one call per entity would, leaving the
    /// same slot order, chunks, stamps and values; entities that have it already are left alone.
    /// </summary>
    public void AddComponent(ReadOnlySpan<Entity> entities, ComponentType type)
    {
        try
        {
            foreach (var entity in entities)
            {
                var from = ChunkToChange(entity);
                if (from.Archetype.Has(type.TypeId))
                {
                    if (from.Archetype.HasEnableable)
                        EnableIfEnableable(entity, type.TypeId);
                    continue;
                }
                MoveInRun(entity, from, WithType(from.Archetype, type.TypeId));
            }
        }
        finally
        {
            EndRun();
        }
    }

    // The archetypes a multi-type add leaves from and the ones it moves each of them to.
    private readonly List<Archetype> _addFrom = new(16);
    private readonly List<Archetype> _addTo = new(16);
    private int[] _addOrder = new int[16];

    /// <summary>
    /// Adds the component types with their default values to every entity the query matches now, as one call per
    /// type in turn would where none of the types but the last changes what the query matches: the same archetypes,
    /// made in the same order, the same slot order, values and stamps. Where the entities of each archetype end in
    /// an archetype of their own, each moves once, straight there, so the archetypes in between take no rows and
    /// no columns.
    /// </summary>
    public void AddComponent(EntityQuery query, ReadOnlySpan<ComponentType> types)
    {
        var entities = TakeSnapshot(query);
        try
        {
            // A snapshot runs in query order, so the archetypes come in the order they were made.
            foreach (var entity in entities)
            {
                var arch = Slots[entity.Index].Chunk!.Archetype;
                if (!_addFrom.Contains(arch))
                    _addFrom.Add(arch);
            }
            _addTo.AddRange(_addFrom);
            if (_addOrder.Length < _addTo.Count)
                _addOrder = new int[Math.Max(_addTo.Count, _addOrder.Length * 2)];
            // One call per type visits the archetypes the call before moved to in the order they were made.
            foreach (var type in types)
            {
                for (int i = 0; i < _addTo.Count; i++)
                {
                    int at = i;
                    for (; at > 0 && _addTo[_addOrder[at - 1]].Id > _addTo[i].Id; at--)
                        _addOrder[at] = _addOrder[at - 1];
                    _addOrder[at] = i;
                }
                for (int i = 0; i < _addTo.Count; i++)
                {
                    var arch = _addTo[_addOrder[i]];
                    if (!arch.Has(type.TypeId))
                        _addTo[_addOrder[i]] = WithType(arch, type.TypeId);
                }
            }
            if (query.HasFilter || Merges())
            {
                // Entities of two archetypes meeting in one take their rows in the order of the calls in between.
                entities.Clear();
                foreach (var type in types)
                    AddComponent(query, type);
                return;
            }
            foreach (var entity in entities)
            {
                var from = Slots[entity.Index].Chunk!;
                var to = _addTo[_addFrom.IndexOf(from.Archetype)];
                if (from.Archetype.HasEnableable)
                {
                    foreach (var type in types)
                        EnableIfEnableable(entity, type.TypeId);
                }
                if (to == from.Archetype)
                    continue;
                MoveInRun(entity, from, to);
                // As many structural changes as one call per type makes.
                EntityOrderVersion += to.Types.Length - from.Archetype.Types.Length - 1;
            }
        }
        finally
        {
            EndRun();
            entities.Clear();
            _addFrom.Clear();
            _addTo.Clear();
        }
    }

    private bool Merges()
    {
        for (int i = 1; i < _addTo.Count; i++)
        {
            for (int j = 0; j < i; j++)
            {
                if (_addTo[i] == _addTo[j])
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Removes a component type from each entity in turn, as one call per entity would; entities without it and
    /// missing ones are left alone.
    /// </summary>
    public void RemoveComponent(ReadOnlySpan<Entity> entities, ComponentType type)
    {
        try
        {
            foreach (var entity in entities)
            {
                if (!Exists(entity))
                    continue;
                var from = Slots[entity.Index].Chunk!;
                if (!from.Archetype.Has(type.TypeId))
                    continue;
                var to = WithoutType(from.Archetype, type.TypeId);
                if (to.IsHusk)
                {
                    EndRun();
                    RemoveComponentFromExisting(entity, type.TypeId);
                }
                else
                {
                    MoveInRun(entity, from, to);
                }
            }
        }
        finally
        {
            EndRun();
        }
    }

    /// <summary>
    /// Destroys each entity in turn, as one call per entity would, leaving the same slot order, chunks, free slots and
    /// husks; missing entities and husks are left alone.
    /// </summary>
    public void DestroyEntity(ReadOnlySpan<Entity> entities)
    {
        try
        {
            foreach (var entity in entities)
            {
                if (!Exists(entity))
                    continue;
                var from = Slots[entity.Index].Chunk!;
                if (from.Archetype.IsHusk)
                    continue;
                if (from.Archetype.HasCleanup)
                {
                    MoveInRun(entity, from, HuskArchetype(from.Archetype));
                    continue;
                }
                BeginStructuralChange();
                if (from != _runChunk || _runPlan != null)
                    StartRun(from, null);
                int fromRow = Slots[entity.Index].Row;
                AddRunMove(new RowMove(OriginOf(fromRow), null, 0));
                CloseRun(from, fromRow);
                FreeSlot(entity.Index);
            }
        }
        finally
        {
            EndRun();
        }
    }

    /// <summary>
    /// Gives each entity in turn a shared component's value (adding the component where absent) and then a component
    /// type with its default value, as <see cref="AddSharedComponent{T}(Entity, T)"/> and then
    /// <see cref="AddComponent(Entity, ComponentType)"/> per entity would, leaving the same slot order, chunks, stamps
    /// and values. An entity that would change chunk twice goes straight to the second. The added type is not shared.
    /// </summary>
    public void AddSharedComponentThenComponent<T>(ReadOnlySpan<Entity> entities, T shared, ComponentType type)
        where T : struct, ISharedComponent
    {
        if (type.Info.Kind == ComponentKind.Shared)
            throw new ArgumentException($"{type.Info.Name} is a shared component; add it with AddSharedComponent.", nameof(type));
        int sharedType = TypeId<T>.Value;
        int valueId = InternShared(shared);
        try
        {
            foreach (var entity in entities)
            {
                var from = ChunkToChange(entity);
                var mid = from.Archetype.Has(sharedType) ? from.Archetype : WithType(from.Archetype, sharedType);
                var values = SharedValuesFor(from, mid);
                int at = Array.IndexOf(mid.SharedPositions, mid.IndexOf(sharedType));
                bool shifts = mid != from.Archetype || values[at] != valueId;
                values[at] = valueId;
                var last = mid.Has(type.TypeId) ? mid : WithType(mid, type.TypeId);
                // A present enableable type is turned on before the moves, which carry its bit.
                if (from.Archetype.HasEnableable)
                    EnableIfEnableable(entity, type.TypeId);
                if (!shifts)
                {
                    if (last != mid)
                        MoveInRun(entity, from, last, values);
                    continue;
                }
                if (last == mid)
                {
                    MoveInRun(entity, from, mid, values);
                    continue;
                }
                // Placed in the middle chunk and taken out again as its last row, the entity would leave only the
                // stamps and the chunk choice; the middle chunk goes, when emptied, after the one it came from.
                BeginStructuralChange();
                var passed = mid.GetChunkWithSpace(values);
                passed.StampAll(Version);
                // The added type is not shared, so the last archetype's shared values are the middle's.
                MoveInRun(entity, from, last, values);
                if (passed.Count == 0)
                    mid.RemoveEmptyChunk(passed);
            }
        }
        finally
        {
            EndRun();
        }
    }

    // A missing entity ends the run first, so the entities before it keep their changes.
    private Chunk ChunkToChange(Entity entity)
    {
        if (!Exists(entity))
        {
            EndRun();
            ThrowMissing(entity);
        }
        return Slots[entity.Index].Chunk!;
    }

    // Does what Move does to the entity arrays, slots and stamps at once; the values follow when the run ends.
    private void MoveInRun(Entity entity, Chunk from, Archetype to) =>
        MoveInRun(entity, from, to, to.HasShared ? SharedValuesFor(from, to) : []);

    private void MoveInRun(Entity entity, Chunk from, Archetype to, int[] sharedValues)
    {
        BeginStructuralChange();
        var plan = from.Archetype.MovePlanTo(to);
        if (from != _runChunk || plan != _runPlan)
            StartRun(from, plan);
        int fromRow = Slots[entity.Index].Row;
        int row = Place(entity, to, sharedValues, out var chunk);
        if (to.HasEnableable && from.Archetype.HasEnableable)
            chunk.CopyBitsFrom(from, fromRow, row);
        AddRunMove(new RowMove(OriginOf(fromRow), chunk, row));
        CloseRun(from, fromRow);
    }

    private void AddRunMove(RowMove move)
    {
        if (_runMoveCount == _runMoves.Length)
            Array.Resize(ref _runMoves, _runMoves.Length * 2);
        _runMoves[_runMoveCount++] = move;
    }

    private void CloseRun(Chunk from, int fromRow)
    {
        int last = from.Count - 1;
        if (fromRow != last)
            SetOrigin(fromRow, OriginOf(last));
        CloseRow(from, fromRow, last);
        if (last == 0)
        {
            EndRun();
            from.Archetype.RemoveEmptyChunk(from);
        }
    }

    private void StartRun(Chunk from, MovePlan? plan)
    {
        EndRun();
        _runChunk = from;
        _runPlan = plan;
        _runStartCount = from.Count;
        // Sized by the chunk's room rather than its count, so these grow when chunks grow, not as they fill.
        if (_originOf.Length < from.Count)
        {
            int length = Math.Max(from.Capacity, _originOf.Length * 2);
            _originOf = new int[length];
            _originStamp = new int[length];
            _runId = 0;
        }
        if (++_runId == 0)
        {
            Array.Clear(_originStamp);
            _runId = 1;
        }
    }

    private int OriginOf(int row) => _originStamp[row] == _runId ? _originOf[row] : row;

    private void SetOrigin(int row, int origin)
    {
        if (_originStamp[row] != _runId)
        {
            _originStamp[row] = _runId;
            if (_runFilledCount == _runFilled.Length)
                Array.Resize(ref _runFilled, _runFilled.Length * 2);
            _runFilled[_runFilledCount++] = row;
        }
        _originOf[row] = origin;
    }

    private void EndRun()
    {
        var from = _runChunk;
        if (from == null)
            return;
        // Rows still in the chunk took their values from rows at or past its new end, so no fill overwrites a value
        // another fill or a move still reads; the moves read before any fill writes.
        int fills = 0;
        if (_runFills.Length < _runFilledCount)
            _runFills = new RowFill[Math.Max(_runFilledCount, _runFills.Length * 2)];
        for (int i = 0; i < _runFilledCount; i++)
        {
            int row = _runFilled[i];
            if (row < from.Count)
                _runFills[fills++] = new RowFill(row, _originOf[row]);
        }
        RowCopy.MoveOut(from, from.Count, _runStartCount, _runMoves.AsSpan(0, _runMoveCount), _runFills.AsSpan(0, fills), _runPlan, _buffers);
        Array.Clear(_runMoves, 0, _runMoveCount);
        _runChunk = null;
        _runPlan = null;
        _runMoveCount = 0;
        _runFilledCount = 0;
    }
}

/// <summary>A row taken out of a chunk: the row its values stand in and where they go (nowhere for a destroyed entity).</summary>
internal readonly record struct RowMove(int From, Chunk? To, int ToRow);

/// <summary>A vacated row of a chunk and the row whose values fill it.</summary>
internal readonly record struct RowFill(int Row, int From);
