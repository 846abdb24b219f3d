using System.Globalization;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Presentation;
using Combat.Presentation.Components;

namespace Game.Content;

/// <summary>
/// The sample's loader: the ability, shooter, bullet, monster, model and drop-item rows of its content tables, read
/// once when it is made, the sprite-sheet atlases of its models and its map; every other question is answered as the
/// empty loader answers it.
/// </summary>
public sealed class SampleResourceLoader : TableResourceLoader
{
    private readonly AbilityPrefabLoader _abilityPrefabLoader = new();
    private readonly SampleSpriteSheets _sheets;

    /// <summary>Reads every table; a missing, malformed or inconsistent table throws and names the file.</summary>
    public SampleResourceLoader(SampleContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        AddTable<IAbilityDef, AbilityRow>(content, SampleTables.Abilities);
        AddTable<IBulletShooterDef, BulletShooterRow>(content, SampleTables.Shooters);
        AddTable<IBulletDef, BulletRow>(content, SampleTables.Bullets);
        AddTable<IMonsterDef, MonsterRow>(content, SampleTables.Monsters);
        AddTable<IModelDef, ModelRow>(content, SampleTables.Models);
        AddTable<IDropItemDef, DropItemRow>(content, SampleTables.DropItems);
        _sheets = new SampleSpriteSheets(content);
        foreach (var row in content.Read<ModelRow[]>(SampleTables.Models))
            _sheets.AddModel(row);
    }

    public SampleSpriteSheets Sheets => _sheets;

    /// <summary>The battle's map, given once the arena is known.</summary>
    public CombatMapController? Map { get; set; }

    public override CombatMapController? GetMapController() => Map;

    public override void BakeSpriteSheetAnimation(int pathHash) => _sheets.Bake(pathHash);

    public override bool TryGetSpriteSheetAnimation(int pathHash, out SpriteSheetAnimation animation, out SpriteSheetMaterial material) =>
        _sheets.TryGet(pathHash, out animation, out material);

    public override void UnloadResource(int pathHash) => _sheets.Unload(pathHash);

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
            if (HasConfig<TTable>(row.Id))
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                    "{0} has two rows with id {1}; give each row its own id.", file, row.Id));
            With<TTable>(row);
        }
    }
}
