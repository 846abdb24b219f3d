namespace Entities;

/// <summary>
/// Storage for what archetypes keep of their links to one another (edges, move maps, move plans), shared by one
/// world's archetypes: a table that grows gives its arrays back here, and plans and their arrays come from stock made
/// in batches, so the first move between two archetypes that exist already takes its storage from here instead of
/// allocating it. Main-thread only, as structural changes are.
/// </summary>
internal sealed class ArchetypeLinks
{
    // Plans made at once when the stock runs out, at the least.
    private const int MinPlanBatch = 16;

    public readonly ArrayShelf<int> Ints = new();
    public readonly ArrayShelf<ColumnLayout> Layouts = new();
    public readonly ArrayShelf<Archetype?> Archetypes = new();
    public readonly ArrayShelf<int[]?> Maps = new();
    public readonly ArrayShelf<MovePlan?> Plans = new();

    private readonly Stack<MovePlan> _freePlans = new();
    private int _plansMade;

    /// <summary>A plan from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public MovePlan Plan(Archetype from, Archetype to)
    {
        if (!_freePlans.TryPop(out var plan))
        {
            // Half as many again as were made: links are made all through a battle's first minutes.
            int batch = Math.Max(MinPlanBatch, _plansMade / 2);
            _plansMade += batch;
            _freePlans.EnsureCapacity(batch);
            for (int i = 1; i < batch; i++)
                _freePlans.Push(new MovePlan());
            plan = new MovePlan();
        }
        plan.Plan(from, to, this);
        return plan;
    }

    /// <summary>
    /// A move map from <paramref name="from"/> to <paramref name="to"/>: per column of the target, the position of the
    /// same type in the source or -1; entries past the target's column count are unused.
    /// </summary>
    public int[] MoveMap(Archetype from, Archetype to)
    {
        var map = to.Columns.Length == 0 ? [] : Ints.Rent(to.Columns.Length);
        for (int i = 0; i < to.Columns.Length; i++)
            map[i] = from.IndexOf(to.Types[to.Columns[i].Position]);
        return map;
    }
}
