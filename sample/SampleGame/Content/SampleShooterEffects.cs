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

    // The capacities of the lists the rows become on a shooter.
    private const int MaxChosenBullets = 15;
    private const int MaxFanBullets = 7;
    private const int MaxSpawnPoints = 64;

    public ChangeBulletRow[] BulletChoices { get; init; } = [];
    public SplitShootRow[] Fans { get; init; } = [];
    public ShootPosChangeRow[] Circles { get; init; } = [];

    /// <summary>
    /// Gives every row to the loader. An id used twice in the file, a bullet without a row or a list longer than the
    /// shooter can hold throws and names the file, the row and the field.
    /// </summary>
    public void AddTo(SampleResourceLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        var seen = new HashSet<int>();
        foreach (var row in BulletChoices)
        {
            Add<IChangeBulletDef, ChangeBulletRow>(loader, row, seen, nameof(BulletChoices));
            if (row.Bullets.Length is 0 or > MaxChosenBullets)
                throw Fault(row.Id, nameof(row.Bullets), row.Bullets.Length, $"from 1 to {MaxChosenBullets} bullet ids");
            if (row.Mode == 1 && row.Weights.Length != row.Bullets.Length)
                throw Fault(row.Id, nameof(row.Weights), row.Weights.Length, "one weight per bullet in mode 1");
            if (Array.Exists(row.Weights, w => w < 0))
                throw Fault(row.Id, nameof(row.Weights), string.Join(",", row.Weights), "weights of 0 or more");
            Bullets(loader, row.Id, nameof(row.Bullets), row.Bullets);
        }
        foreach (var row in Fans)
        {
            Add<ISplitShootDef, SplitShootRow>(loader, row, seen, nameof(Fans));
            if (row.BulletCount is < 0 or > MaxSpawnPoints)
                throw Fault(row.Id, nameof(row.BulletCount), row.BulletCount, $"a count from 0 to {MaxSpawnPoints}");
            if (row.BulletId.Length > MaxFanBullets)
                throw Fault(row.Id, nameof(row.BulletId), row.BulletId.Length, $"at most {MaxFanBullets} bullet ids");
            if (row.Intervals.Length > MaxFanBullets)
                throw Fault(row.Id, nameof(row.Intervals), row.Intervals.Length, $"at most {MaxFanBullets} intervals");
            if (!float.IsFinite(row.AngleOffset) || !float.IsFinite(row.DistOffset) || !Array.TrueForAll(row.Intervals, float.IsFinite))
                throw Fault(row.Id, nameof(row.Intervals), string.Join(",", row.Intervals), "finite offsets and intervals");
            Bullets(loader, row.Id, nameof(row.BulletId), row.BulletId);
        }
        foreach (var row in Circles)
        {
            Add<IShootPosChangeDef, ShootPosChangeRow>(loader, row, seen, nameof(Circles));
            if (row.Bullets is < 0 or > MaxSpawnPoints)
                throw Fault(row.Id, nameof(row.Bullets), row.Bullets, $"a count from 0 to {MaxSpawnPoints}");
            if (!float.IsFinite(row.Arg1) || !float.IsFinite(row.Arg2) || !float.IsFinite(row.Arg3))
                throw Fault(row.Id, nameof(row.Arg1), $"{row.Arg1},{row.Arg2},{row.Arg3}", "a finite radius, angle and distance");
        }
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

    private static void Bullets(TableResourceLoader loader, int rowId, string field, int[] ids)
    {
        foreach (int id in ids)
            SampleTableChecks.Reference<IBulletDef>(loader, File, rowId, field, id, SampleTables.Bullets);
    }

    private static InvalidDataException Fault(int rowId, string field, object value, string expected) =>
        new(string.Format(CultureInfo.InvariantCulture, "{0}: row {1}: {2} is '{3}'; give {4}.", File, rowId, field, value, expected));
}
