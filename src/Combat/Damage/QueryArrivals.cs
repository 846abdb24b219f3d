using System.Runtime.InteropServices;
using Entities;

namespace Combat.Damage;

/// <summary>
/// The entities a query holds now that it did not hold at the last look: made since (a copy of a live entity included),
/// enabled for the first time since, or given the query's components since. An entity that leaves the query and comes
/// back is not new. A look reads the query's entity columns only, so it touches no component of the entities.
/// </summary>
public sealed class QueryArrivals
{
    // Entities compared at once: most places of a chunk hold what they held at the last look.
    private const int Block = 64;

    // Per entity index, the version of the entity seen there; slot versions only grow, so a reused slot is new.
    private int[] _seen = new int[1024];

    // The entities of the last look in the query's order, and where each chunk's run starts, by the chunk's place.
    private Entity[] _last = new Entity[1024];
    private Entity[] _next = new Entity[1024];
    private int[] _starts = new int[64];
    private int[] _nextStarts = new int[64];
    private int _chunks;

    /// <summary>Appends the arrivals to <paramref name="arrivals"/> in the query's order; they count as seen from now.</summary>
    public void Find(EntityQuery query, List<Entity> arrivals)
    {
        int total = query.CalculateEntityCount();
        if (_next.Length < total)
            _next = new Entity[Math.Max(total, _next.Length * 2)];
        int k = 0;
        int at = 0;
        foreach (var chunk in query.Chunks)
        {
            if (k + 1 >= _nextStarts.Length)
                Array.Resize(ref _nextStarts, _nextStarts.Length * 2);
            var entities = chunk.Entities;
            // An entity in the place it held at the last look was seen then, whatever moved around it.
            var before = k < _chunks ? _last.AsSpan(_starts[k], Math.Min(_starts[k + 1] - _starts[k], entities.Length)) : default;
            for (int start = 0; start < entities.Length; start += Block)
            {
                int n = Math.Min(Block, entities.Length - start);
                if (start + n <= before.Length && Same(entities.Slice(start, n), before.Slice(start, n)))
                    continue;
                for (int i = start; i < start + n; i++)
                {
                    if (i >= before.Length || entities[i] != before[i])
                        See(entities[i], arrivals);
                }
            }
            _nextStarts[k] = at;
            entities.CopyTo(_next.AsSpan(at));
            at += entities.Length;
            k++;
        }
        _nextStarts[k] = at;
        _chunks = k;
        (_last, _next) = (_next, _last);
        (_starts, _nextStarts) = (_nextStarts, _starts);
    }

    private void See(Entity e, List<Entity> arrivals)
    {
        if ((uint)e.Index >= (uint)_seen.Length)
            Array.Resize(ref _seen, Math.Max(e.Index + 1, _seen.Length * 2));
        if (_seen[e.Index] == e.Version)
            return;
        _seen[e.Index] = e.Version;
        arrivals.Add(e);
    }

    private static bool Same(ReadOnlySpan<Entity> a, ReadOnlySpan<Entity> b) =>
        MemoryMarshal.AsBytes(a).SequenceEqual(MemoryMarshal.AsBytes(b));
}
