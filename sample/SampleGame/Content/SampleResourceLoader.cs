using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Enemies;
using Combat.Presentation;
using Engine.Scene;

namespace Game.Content;

/// <summary>
/// The sample's loader: the ability, shooter, bullet, monster, model and drop-item rows of its content tables and,
/// when present, its waves, spawn areas, barriers, effects and boss scripts, read once when it is made; every other
/// question is answered as the empty loader answers it.
/// </summary>
public sealed class SampleResourceLoader : TableResourceLoader
{
    private readonly AbilityPrefabLoader _abilityPrefabLoader = new();
    private readonly Dictionary<int, List<float[]>> _spawnAreas = new();
    private readonly Dictionary<(int Group, int Index), IBossActionDef> _actions = new();

    /// <summary>The wave rows in table order, for the context's monster generator list.</summary>
    public List<IMonsterConfigDef> Waves { get; } = new();

    /// <summary>The effect rows in table order, for the context's effect list.</summary>
    public List<IEffectPrefabDef> Effects { get; } = new();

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
        if (content.Has(SampleTables.Waves))
            Waves.AddRange(AddTable<IMonsterConfigDef, MonsterConfigRow>(content, SampleTables.Waves));
        if (content.Has(SampleTables.Barriers))
            AddTable<IBarrierDef, BarrierRow>(content, SampleTables.Barriers);
        if (content.Has(SampleTables.Effects))
            Effects.AddRange(AddTable<IEffectPrefabDef, EffectPrefabRow>(content, SampleTables.Effects));
        if (content.Has(SampleTables.SpawnAreas))
            ReadSpawnAreas(content);
        if (content.Has(SampleTables.ActionGroups))
            ReadActionGroups(content);
    }

    public override List<float[]> GetEnemySpawnArea(int id) => _spawnAreas.TryGetValue(id, out var rows) ? rows : new List<float[]>();

    public override int GetMonsterType(int monsterId) => TryGetConfig<IMonsterDef>(monsterId, out var row) ? row.Type : 0;

    public override bool TryGetActionCmdData(int groupId, int index, [NotNullWhen(true)] out IBossActionDef? actionDef, out int nextIndex)
    {
        nextIndex = index + 1;
        return _actions.TryGetValue((groupId, index), out actionDef);
    }

    // The charge-up indicators are plain view objects carrying their indicator parts; the window draws no views yet.
    public override object? GetLoadedObject(string path)
    {
        if (path == CommandExecuteSystem.DirIndicatorPath)
        {
            var arrow = new ViewObject("DirIndicator");
            arrow.AddComponent<DirIndicator>();
            return arrow;
        }
        if (path == CommandExecuteSystem.SectorIndicatorPath)
        {
            var sector = new ViewObject("SectorIndicator60");
            new ViewObject("Warning").SetParent(sector);
            sector.Children[0].AddComponent<SkillWarningConfig>();
            return sector;
        }
        return null;
    }

    private void ReadSpawnAreas(SampleContent content)
    {
        foreach (var (key, rows) in content.Read<Dictionary<string, float[][]>>(SampleTables.SpawnAreas))
        {
            if (!int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) || id <= 0)
                throw new InvalidDataException($"{SampleTables.SpawnAreas} has the area \"{key}\"; areas are whole numbers from 1.");
            if (Array.Exists(rows, row => row == null || !Array.TrueForAll(row, float.IsFinite)))
                throw new InvalidDataException($"{SampleTables.SpawnAreas} has a row of area {id} that is not a list of finite numbers.");
            _spawnAreas[id] = [.. rows];
        }
    }

    private void ReadActionGroups(SampleContent content)
    {
        foreach (var group in content.Read<ActionGroupSetup[]>(SampleTables.ActionGroups))
        {
            if (group.Id <= 0 || HasConfig<IBossActionGroupDef>(group.Id))
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                    "{0} has the group id {1}; give each group its own id from 1.", SampleTables.ActionGroups, group.Id));
            With<IBossActionGroupDef>(new BossActionGroupRow { Id = group.Id, Immediate = group.Immediate, Condition = group.Condition });
            for (int i = 0; i < group.Rows.Length; i++)
                _actions[(group.Id, i + 1)] = group.Rows[i];
        }
    }

    public override AbilityPrefabLoader GetAbilityPrefabLoader() => _abilityPrefabLoader;

    // Id 0 means "none" to the core, and a second row of one id would hide the first without a word.
    private List<TTable> AddTable<TTable, TRow>(SampleContent content, string file) where TTable : class, IConfigDef where TRow : class, TTable
    {
        var added = new List<TTable>();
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
            added.Add(row);
        }
        return added;
    }
}
