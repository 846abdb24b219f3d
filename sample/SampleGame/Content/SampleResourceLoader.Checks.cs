using System.Globalization;
using Combat.Config;
using Combat.Config.Rows;

namespace Game.Content;

public sealed partial class SampleResourceLoader
{
    /// <summary>Whether an ability id names a row of the ability table or of the hidden-ability table.</summary>
    public bool HasAbility(int id) => HasConfig<IAbilityDef>(id) || HasConfig<IHiddenAbilityDef>(id);

    /// <summary>Whether an effect id names a row of one of the effect tables, which share one key space.</summary>
    public bool IsEffect(int id) => _effectIds.Contains(id);

    public bool HasSpawnArea(int id) => _spawnAreas.ContainsKey(id);

    /// <summary>Whether a view path names a template of the view tables.</summary>
    public bool HasView(string path) => _views.Get(ConfigUtils.GetResourcePathHashCode(path)) != null;

    /// <summary>
    /// Registers a row of <paramref name="file"/> under its table, to be checked with the others: an id below 1 or
    /// one the table holds already throws.
    /// </summary>
    internal void Register<TTable>(string file, TTable row) where TTable : class, IConfigDef
    {
        if (row.Id <= 0)
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                "{0} has a row with id {1}; ids are whole numbers from 1, as 0 means none.", file, row.Id));
        if (HasConfig<TTable>(row.Id))
        {
            string id = row.Id.ToString(CultureInfo.InvariantCulture);
            throw SampleTableChecks.Fault(file, id, nameof(row.Id), id, $"each row of the table of {typeof(TTable).Name} its own id");
        }
        With<TTable>(row);
        _rows.Add((file, row));
        if (!PrimaryTables.Contains(typeof(TTable)))
            _effectIds.Add(row.Id);
    }

    /// <summary>
    /// Registers one list of a file whose tables share one id space (<paramref name="seen"/>): a missing row or an id
    /// below 1 throws naming the list, an id used twice in the file throws naming it.
    /// </summary>
    internal void RegisterList<TTable, TRow>(string file, TRow?[] rows, HashSet<int> seen, string list)
        where TTable : class, IConfigDef where TRow : class, TTable
    {
        foreach (var row in rows)
        {
            if (row == null || row.Id <= 0)
                throw new InvalidDataException($"{file} list {list} has a row without an id from 1; give each row an id.");
            if (!seen.Add(row.Id))
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                    "{0} has two rows with id {1}; give each row of the file its own id.", file, row.Id));
            Register<TTable>(file, row);
        }
    }

    // Tables whose rows are named by their own fields; the rest hold effects, whose ids effect lists name.
    private static readonly HashSet<Type> PrimaryTables =
    [
        typeof(IAbilityDef), typeof(IHiddenAbilityDef), typeof(IBulletShooterDef), typeof(IBulletDef), typeof(IMonsterDef),
        typeof(ISkillHitDamageDef), typeof(IModelDef), typeof(IDropItemDef), typeof(IDropItemTweenDef), typeof(IBuffDef),
        typeof(IAudioDef), typeof(IMonsterConfigDef), typeof(IScenarioWaveDef), typeof(IChapterDef), typeof(IBarrierDef),
        typeof(IEffectPrefabDef), typeof(IBossActionGroupDef), typeof(ICombatInteractionDef), typeof(IInteractionGroupDef),
        typeof(IDropGroupDef), typeof(IMergeSummonDef), typeof(IAiSummonDef), typeof(IAiRotateKnifeDef), typeof(IAiFormationDef),
        typeof(IAiMoveTowardDef), typeof(IAiSpawnBulletWhenDeadDef), typeof(ITagDef), typeof(IFashionItemDef),
    ];

    private readonly List<(string File, object Row)> _rows = new();
    private readonly HashSet<int> _effectIds = new();

    // Paths, references, ranges and lengths are checked before any template is built from the rows.
    private void CheckRows()
    {
        var check = new RowCheck(this);
        foreach (var (file, row) in _rows)
            SampleRowChecks.Check(check, file, row);
        foreach (var row in _views.Rows)
            SampleRowChecks.Check(check, SampleViews.File, row);
        foreach (var (id, rows) in _spawnAreas)
            CheckSpawnArea(id, rows);
        CheckInteractionParts();
    }

    // The parts of the interaction table that are no rows of a table: the mount, the chests and the head icons.
    private void CheckInteractionParts()
    {
        const string file = SampleTables.Interactions;
        SampleRowChecks.CheckKinds(file, Interactions);
        if (Interactions.Ride is { } ride)
            SampleTableChecks.AssetPath(Content, file, "Ride", nameof(ride.ModelPath), ride.ModelPath);
        foreach (var chest in Interactions.Chests)
        {
            if (!HasConfig<IDropItemDef>(chest.Item))
                throw SampleTableChecks.Fault(file, "Chests.Item", chest.Item.ToString(CultureInfo.InvariantCulture), $"the id of a row of {SampleTables.DropItems}");
        }
        foreach (var head in Interactions.HeadIcons)
        {
            if (!HasConfig<IMonsterConfigDef>(head.Wave))
                throw SampleTableChecks.Fault(file, "HeadIcons.Wave", head.Wave.ToString(CultureInfo.InvariantCulture), "the id of a row of the wave tables");
            SampleTableChecks.AssetPath(Content, file, "HeadIcons", nameof(head.Path), head.Path);
        }
    }

    // The rows each kind of area reads (its id / 1000): a ring its radii and angle pairs, the screen a band, a lane
    // its start, width, slot and gap.
    private static void CheckSpawnArea(int id, List<float[]> rows)
    {
        string row = id.ToString(CultureInfo.InvariantCulture);
        string Shown(int index) => index < rows.Count ? string.Join(",", rows[index]) : "missing";
        void Need(bool valid, int index, string expected)
        {
            if (!valid)
                throw SampleTableChecks.Fault(SampleTables.SpawnAreas, row, $"rows[{index}]", Shown(index), expected);
        }
        bool Has(int index, int length) => index < rows.Count && rows[index].Length >= length;
        switch (id / 1000)
        {
            case 1:
                Need(Has(0, 2) && rows[0][0] >= 0f && rows[0][0] <= rows[0][1], 0, "the ring's radii, from the inner to the outer, 0 or more");
                Need(Has(1, 2) && rows[1].Length % 2 == 0, 1, "the ring's angles in pairs (from, to)");
                break;
            case 2:
                Need(Has(0, 1), 0, "the position or the band of the screen area");
                break;
            case 3:
                Need(Has(0, 5), 0, "the lanes' start x and y, width, slot and gap");
                break;
            default:
                Need(rows.Count > 0, 0, "at least one row");
                break;
        }
    }
}
