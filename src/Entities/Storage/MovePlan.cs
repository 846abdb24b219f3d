namespace Entities;

/// <summary>How an entity's columns travel from one archetype to another; made once per pair of archetypes.</summary>
internal sealed class MovePlan
{
    /// <summary>Per column of the source (in its column order): the position of the same type in the target, or -1.</summary>
    public readonly int[] TargetOf;

    /// <summary>The target's columns that the source lacks; they start in their initial state.</summary>
    public readonly ColumnLayout[] Fresh;

    public MovePlan(Archetype from, Archetype to)
    {
        TargetOf = new int[from.Columns.Length];
        for (int i = 0; i < TargetOf.Length; i++)
        {
            int at = to.IndexOf(from.Types[from.Columns[i].Position]);
            TargetOf[i] = at >= 0 && to.Infos[at].HasColumn ? at : -1;
        }
        var fresh = new List<ColumnLayout>();
        foreach (var column in to.Columns)
        {
            if (from.IndexOf(to.Types[column.Position]) < 0)
                fresh.Add(column);
        }
        Fresh = fresh.ToArray();
    }
}
