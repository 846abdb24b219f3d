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

    // Per chunk, by its place in the query's order, the entities it held at the last look.
    private Entity[][] _last = [];
    private int[] _lastCounts = [];

    /// <summary>Appends the arrivals to <paramref name="arrivals"/> in the query's order; they count as seen from now.</summary>
    public void Find(EntityQuery query, List<Entity> arrivals)
    {
        int k = 0;
        foreach (var chunk in query.Chunks)
        {
            if (k == _last.Length)
            {
                Array.Resize(ref _last, Math.Max(4, k * 2));
                Array.Resize(ref _lastCounts, _last.Length);
                for (int i = k; i < _last.Length; i++)
                    _last[i] = [];
            }
            var entities = chunk.Entities;
            // An entity in the place it held at the last look was seen then, whatever moved around it.
            var before = _last[k].AsSpan(0, Math.Min(_lastCounts[k], entities.Length));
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
            if (_last[k].Length < entities.Length)
                _last[k] = new Entity[Math.Max(entities.Length, _last[k].Length * 2)];
            entities.CopyTo(_last[k]);
            _lastCounts[k] = entities.Length;
            k++;
        }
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
