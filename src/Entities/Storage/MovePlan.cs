namespace Entities;

/// <summary>
/// How an entity's columns travel from one archetype to another; made once per pair of archetypes, from a world's
/// <see cref="ArchetypeLinks"/>.
/// </summary>
internal sealed class MovePlan
{
    private ColumnLayout[] _fresh = [];
    private int _freshCount;

    /// <summary>
    /// Per column of the source (in its column order): the position of the same type in the target, or -1. Entries
    /// past the source's column count are unused.
    /// </summary>
    public int[] TargetOf { get; private set; } = [];

    /// <summary>The target's columns that the source lacks; they start in their initial state.</summary>
    public ReadOnlySpan<ColumnLayout> Fresh => new(_fresh, 0, _freshCount);

    /// <summary>Fills this plan for a move from <paramref name="from"/> to <paramref name="to"/>, its arrays taken from <paramref name="links"/>.</summary>
    public void Plan(Archetype from, Archetype to, ArchetypeLinks links)
    {
        var targetOf = from.Columns.Length == 0 ? [] : links.Ints.Rent(from.Columns.Length);
        for (int i = 0; i < from.Columns.Length; i++)
        {
            int at = to.IndexOf(from.Types[from.Columns[i].Position]);
            targetOf[i] = at >= 0 && to.Infos[at].HasColumn ? at : -1;
        }
        int fresh = 0;
        foreach (var column in to.Columns)
        {
            if (from.IndexOf(to.Types[column.Position]) < 0)
                fresh++;
        }
        _fresh = fresh == 0 ? [] : links.Layouts.Rent(fresh);
        _freshCount = 0;
        foreach (var column in to.Columns)
        {
            if (from.IndexOf(to.Types[column.Position]) < 0)
                _fresh[_freshCount++] = column;
        }
        TargetOf = targetOf;
    }
}
