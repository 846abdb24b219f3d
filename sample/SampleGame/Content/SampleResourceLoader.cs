using System.Globalization;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Game.Content.Rows;

namespace Game.Content;

/// <summary>
/// The sample's loader: the ability, shooter, bullet, monster, model, drop-item, buff and buff-stat rows of its content tables, read
/// once when it is made; every other question is answered as the empty loader answers it.
/// </summary>
public sealed class SampleResourceLoader : EmptyResourceLoader
{
    private readonly Dictionary<(Type Table, int Id), IConfigDef> _rows = new();
    private readonly AbilityPrefabLoader _abilityPrefabLoader = new();

    /// <summary>Reads every table; a missing, malformed or inconsistent table throws and names the file.</summary>
    public SampleResourceLoader(SampleContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        AddTable<IAbilityDef, AbilityRow>(content, SampleTables.Abilities);
        AddTable<IBulletShooterDef, ShooterRow>(content, SampleTables.Shooters);
        AddTable<IBulletDef, BulletRow>(content, SampleTables.Bullets);
        AddTable<IMonsterDef, MonsterRow>(content, SampleTables.Monsters);
        AddTable<IModelDef, ModelRow>(content, SampleTables.Models);
        AddTable<IDropItemDef, DropItemRow>(content, SampleTables.DropItems);
        AddTable<IBuffDef, BuffRow>(content, SampleTables.Buffs);
        AddTable<IBuffChangeStatDef, BuffChangeStatRow>(content, SampleTables.BuffStats);
    }

    public override bool TryGetConfig<T>(int id, out T? config) where T : class
    {
        config = _rows.TryGetValue((typeof(T), id), out var row) ? row as T : null;
        return config != null;
    }

    public override AbilityPrefabLoader GetAbilityPrefabLoader() => _abilityPrefabLoader;

    // Id 0 means "none" to the core, and a second row of one id would hide the first without a word.
    private void AddTable<TTable, TRow>(SampleContent content, string file) where TTable : class, IConfigDef where TRow : class, TTable
    {
        foreach (var row in content.Read<TRow?[]>(file))
        {
            if (row == null)
                throw new InvalidDataException(file + " has a null row; give each row as an object.");
            if (row.Id <= 0)
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                    "{0} has a row with id {1}; ids are whole numbers from 1, as 0 means none.", file, row.Id));
            if (!_rows.TryAdd((typeof(TTable), row.Id), row))
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                    "{0} has two rows with id {1}; give each row its own id.", file, row.Id));
        }
    }
}
