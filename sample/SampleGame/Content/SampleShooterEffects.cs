using System.Globalization;
using Combat.Config.Rows;

namespace Game.Content;

/// <summary>
/// The shooter-effect rows that reshape a volley, in one file, a list per table: the bullet chosen for each volley,
/// the fan of extra bullets and the circle of spawn points. A shooter effect id is looked up in several tables, so
/// each row needs its own id across the file.
/// </summary>
public sealed class SampleShooterEffects
{
    public const string File = "shooter-effects.json";

    public ChangeBulletRow[] BulletChoices { get; init; } = [];
    public SplitShootRow[] Fans { get; init; } = [];
    public ShootPosChangeRow[] Circles { get; init; } = [];

    /// <summary>
    /// Gives every row to the loader; a row without an id, or an id used twice in the file, throws and names it. The
    /// rows' own fields are checked with the other rows (<see cref="SampleRowRules"/>).
    /// </summary>
    public void AddTo(SampleResourceLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        var seen = new HashSet<int>();
        foreach (var row in BulletChoices)
            Add<IChangeBulletDef, ChangeBulletRow>(loader, row, seen, nameof(BulletChoices));
        foreach (var row in Fans)
            Add<ISplitShootDef, SplitShootRow>(loader, row, seen, nameof(Fans));
        foreach (var row in Circles)
            Add<IShootPosChangeDef, ShootPosChangeRow>(loader, row, seen, nameof(Circles));
    }

    private static void Add<TTable, TRow>(SampleResourceLoader loader, TRow? row, HashSet<int> seen, string list)
        where TTable : class, IConfigDef where TRow : class, TTable
    {
        if (row == null || row.Id <= 0)
            throw new InvalidDataException($"{File} list {list} has a row without an id from 1; give each row an id.");
        if (!seen.Add(row.Id))
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                "{0} has two rows with id {1}; give each row of the file its own id.", File, row.Id));
        loader.Register<TTable>(File, row);
    }
}
