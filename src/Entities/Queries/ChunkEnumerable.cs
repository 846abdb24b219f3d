namespace Entities;

/// <summary>
/// The chunks a query passes now, in its iteration order; a chunk none of whose rows pass the query's enabled-component
/// test is left out, and one where only some pass carries its enabled mask. Structural changes are refused until the
/// loop ends.
/// </summary>
public readonly struct ChunkEnumerable(EntityQuery query)
{
    public Enumerator GetEnumerator() => new(query);

    public struct Enumerator : IDisposable
    {
        private readonly EntityQuery _query;
        private readonly List<Archetype> _archetypes;
        private int _archetype;
        private int _chunk;
        private bool _guarding;
        private ArchetypeChunk _current;

        internal Enumerator(EntityQuery query)
        {
            _query = query;
            _archetypes = query.Matching;
            _archetype = 0;
            _chunk = -1;
            _guarding = false;
            _current = default;
        }

        public readonly ArchetypeChunk Current => _current;

        public bool MoveNext()
        {
            if (!_guarding)
            {
                _guarding = true;
                _query.Manager.BeginIteration();
            }
            while (_archetype < _archetypes.Count)
            {
                var chunks = _archetypes[_archetype].Chunks;
                var filter = _query.Filters[_archetype];
                while (++_chunk < chunks.Count)
                {
                    var chunk = chunks[_chunk];
                    if (!_query.PassesFilter(chunk))
                        continue;
                    var pass = filter == null ? EnabledPass.All : filter.Evaluate(chunk);
                    if (pass == EnabledPass.None)
                        continue;
                    _current = new ArchetypeChunk(chunk, _query.Manager, 0, chunk.Count, pass == EnabledPass.Some ? filter : null, false);
                    return true;
                }
                _archetype++;
                _chunk = -1;
            }
            Dispose();
            return false;
        }

        public void Dispose()
        {
            if (_guarding)
            {
                _guarding = false;
                _query.Manager.EndIteration();
            }
        }
    }
}

/// <summary>
/// The rows a query passes now, in its iteration order, as runs of consecutive rows of one chunk, each without a mask:
/// a chunk whose rows all pass comes whole, one where the enabled bits leave rows out comes as the ranges between
/// them. Structural changes are refused until the loop ends.
/// </summary>
public readonly struct RunEnumerable(EntityQuery query)
{
    public Enumerator GetEnumerator() => new(query);

    public struct Enumerator : IDisposable
    {
        private ChunkEnumerable.Enumerator _chunks;
        private PassingRangeEnumerable.Enumerator _ranges;
        private ArchetypeChunk _chunk;
        private bool _inChunk;
        private ArchetypeChunk _current;

        internal Enumerator(EntityQuery query)
        {
            _chunks = new ChunkEnumerable.Enumerator(query);
            _ranges = default;
            _chunk = default;
            _inChunk = false;
            _current = default;
        }

        public readonly ArchetypeChunk Current => _current;

        public bool MoveNext()
        {
            while (true)
            {
                if (_inChunk && _ranges.MoveNext())
                {
                    _current = _chunk.Slice(_ranges.Current);
                    return true;
                }
                if (!_chunks.MoveNext())
                    return false;
                _chunk = _chunks.Current;
                if (!_chunk.UseEnabledMask)
                {
                    _inChunk = false;
                    _current = _chunk;
                    return true;
                }
                _ranges = _chunk.PassingRanges.GetEnumerator();
                _inChunk = true;
            }
        }

        public void Dispose() => _chunks.Dispose();
    }
}
