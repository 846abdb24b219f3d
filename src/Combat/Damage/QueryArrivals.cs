using Entities;

namespace Combat.Damage;

/// <summary>
/// The entities a query holds now that it did not hold at the last look: made since (a copy of a live entity included),
/// enabled for the first time since, or given the query's components since. An entity that leaves the query and comes
/// back is not new. A look walks the query's entity columns only, so it touches no component of the entities.
/// </summary>
public sealed class QueryArrivals
{
    // Per entity index, the version of the entity seen there; slot versions only grow, so a reused slot is new.
    private int[] _seen = new int[1024];

    /// <summary>Appends the arrivals to <paramref name="arrivals"/> in the query's order; they count as seen from now.</summary>
    public void Find(EntityQuery query, List<Entity> arrivals)
    {
        foreach (var chunk in query.Chunks)
        {
            var entities = chunk.Entities;
            for (int i = 0; i < entities.Length; i++)
            {
                var e = entities[i];
                if ((uint)e.Index >= (uint)_seen.Length)
                    Array.Resize(ref _seen, Math.Max(e.Index + 1, _seen.Length * 2));
                if (_seen[e.Index] == e.Version)
                    continue;
                _seen[e.Index] = e.Version;
                arrivals.Add(e);
            }
        }
    }
}
