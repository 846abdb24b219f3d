using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Enemies;
using Combat.Presentation;
using Combat.Presentation.Components;
using Engine.Audio;
using Engine.Scene;

namespace Game.Content;

/// <summary>
/// The sample's loader: the ability, shooter, bullet, monster, contact-damage, model, drop-item, buff and buff-stat rows
/// of its content tables and, when present, its waves, spawn areas, barriers, effects and boss scripts, read once when
/// it is made, the sprite-sheet atlases of its models, its view-object templates and its map; every other question is
/// answered as the empty loader answers it.
/// </summary>
public sealed partial class SampleResourceLoader : TableResourceLoader
{
    private readonly AbilityPrefabLoader _abilityPrefabLoader = new();
    private readonly SampleSpriteSheets _sheets;
    private readonly Dictionary<int, List<float[]>> _spawnAreas = new();
    private readonly Dictionary<(int Group, int Index), IBossActionDef> _actions = new();

    /// <summary>The wave rows in table order, for the context's monster generator list.</summary>
    public List<IMonsterConfigDef> Waves { get; } = new();

    /// <summary>The scenario wave rows in table order, for the context's scenario waves.</summary>
    public List<IScenarioWaveDef> ScenarioWaves { get; } = new();

    /// <summary>The effect rows in table order, for the context's effect list.</summary>
    public List<IEffectPrefabDef> Effects { get; } = new();
    private readonly SampleViews _views;
    private readonly SampleSounds _sounds;

    /// <summary>
    /// Reads every table; a missing, malformed or inconsistent table throws and names the file. The interaction table
    /// belongs to the default battle, whose monsters its waves place, so the named battles leave it out.
    /// </summary>
    /// <remarks>Every row is checked before a template is built from it (<see cref="SampleRowChecks"/>).</remarks>
    public SampleResourceLoader(SampleContent content, string wavesTable = SampleTables.Waves, bool withInteractions = true)
    {
        ArgumentNullException.ThrowIfNull(content);
        Content = content;
        AddTable<IAbilityDef, AbilityRow>(content, SampleTables.Abilities);
        AddTable<IBulletShooterDef, BulletShooterRow>(content, SampleTables.Shooters);
        AddTable<IBulletDef, BulletRow>(content, SampleTables.Bullets);
        AddTable<IMonsterDef, MonsterRow>(content, SampleTables.Monsters);
        AddTable<ISkillHitDamageDef, SkillHitDamageRow>(content, SampleTables.SkillHitDamage);
        var models = AddTable<IModelDef, ModelRow>(content, SampleTables.Models);
        var dropItems = AddTable<IDropItemDef, DropItemRow>(content, SampleTables.DropItems);
        AddTable<IBuffDef, BuffRow>(content, SampleTables.Buffs);
        AddTable<IBuffChangeStatDef, BuffChangeStatRow>(content, SampleTables.BuffStats);
        AddOptionalTable<IDropItemTweenDef, DropItemTweenRow>(content, SampleTables.DropTweens);
        var sounds = AddOptionalTable<IAudioDef, AudioRow>(content, SampleTables.Audio);
        _sheets = new SampleSpriteSheets(content);
        foreach (var row in models)
            _sheets.AddModel(row);
        foreach (var row in dropItems)
            _sheets.AddDropItem(row);
        // Barrier walls ask for their sheet by the core's own path.
        string wall = BarrierSystem.WallAnimationId.ToString(CultureInfo.InvariantCulture);
        _sheets.AddSheet(string.Format(CultureInfo.InvariantCulture, BarrierSystem.WallAnimationPath, wall), wall);
        if (content.Exists(wavesTable))
            Waves.AddRange(AddTable<IMonsterConfigDef, MonsterConfigRow>(content, wavesTable));
        // Summoned waves are looked up by id only, so they stay out of the battle's timetable.
        AddOptionalTable<IMonsterConfigDef, MonsterConfigRow>(content, SampleTables.SummonWaves);
        AddOptionalTable<IBulletSummonDef, BulletSummonRow>(content, SampleTables.BulletSummons);
        AddOptionalTable<IMergeSummonDef, MergeSummonRow>(content, SampleTables.MergeSummons);
        AddOptionalTable<IAiSummonDef, AiSummonRow>(content, SampleTables.AiSummons);
        AddOptionalTable<IBuffSpawnDef, BuffSpawnRow>(content, SampleTables.BuffSpawns);
        ScenarioWaves.AddRange(AddOptionalTable<IScenarioWaveDef, ScenarioWaveRow>(content, SampleTables.ScenarioWaves));
        AddOptionalTable<IChapterDef, ChapterRow>(content, SampleTables.Chapters);
        if (content.Exists(SampleTables.Barriers))
            AddTable<IBarrierDef, BarrierRow>(content, SampleTables.Barriers);
        if (content.Exists(SampleTables.Effects))
            Effects.AddRange(AddTable<IEffectPrefabDef, EffectPrefabRow>(content, SampleTables.Effects));
        if (content.Exists(SampleTables.SplitHits))
            AddTable<ISplitHitDef, SplitHitRow>(content, SampleTables.SplitHits);
        if (content.Exists(SampleTables.ReboundBorders))
            AddTable<IReboundBorderDef, ReboundBorderRow>(content, SampleTables.ReboundBorders);
        if (content.Exists(SampleTables.BulletCatches))
            AddTable<IBulletCatchByPlayerDef, BulletCatchByPlayerRow>(content, SampleTables.BulletCatches);
        if (content.Exists(SampleTables.SpawnBullets))
            AddTable<ISpawnBulletDef, SpawnBulletRow>(content, SampleTables.SpawnBullets);
        if (content.Exists(SampleTables.ChangeScales))
            AddTable<IChangeScaleDef, ChangeScaleRow>(content, SampleTables.ChangeScales);
        AddOptionalTable<IBulletFollowShooterDef, BulletFollowShooterRow>(content, SampleTables.FollowShooters);
        AddOptionalTable<IShooterResetBulletPosDef, ShooterResetBulletPosRow>(content, SampleTables.ResetBulletPos);
        AddOptionalTable<IBulletChainDef, BulletChainRow>(content, SampleTables.BulletChains);
        AddOptionalTable<IBulletConnectBulletDef, BulletConnectBulletRow>(content, SampleTables.ConnectBullets);
        AddOptionalTable<IShooterRotateKnifeDef, ShooterRotateKnifeRow>(content, SampleTables.RotateKnives);
        AddOptionalTable<IBulletRotateKnifeDef, BulletRotateKnifeRow>(content, SampleTables.KnifeBullets);
        AddOptionalTable<IAiRotateKnifeDef, AiRotateKnifeRow>(content, SampleTables.KnifeMinds);
        AddOptionalTable<IAiClanPubgDef, AiClanPubgRow>(content, SampleTables.AiZones);
        AddOptionalTable<IAiHurtKillItemDef, AiHurtKillItemRow>(content, SampleTables.AiHurtKills);
        AddOptionalTable<IBulletAttrackMonsterDef, BulletAttrackMonsterRow>(content, SampleTables.BulletAttracts);
        if (content.Exists(SampleTables.SpawnAreas))
            ReadSpawnAreas(content);
        if (content.Exists(SampleTables.ActionGroups))
            ReadActionGroups(content);
        if (withInteractions && content.Exists(SampleTables.Interactions))
            Interactions = ReadInteractions(content, dropItems);
        AddOptionalTable<ITagDef, TagRow>(content, SampleTables.Tags);
        if (content.Exists(SampleShooterEffects.File))
            content.Read<SampleShooterEffects>(SampleShooterEffects.File).AddTo(this);
        if (content.Exists(SampleBuffEffects.File))
            content.Read<SampleBuffEffects>(SampleBuffEffects.File).AddTo(this);
        if (content.Exists(SampleBulletEffects.File))
            content.Read<SampleBulletEffects>(SampleBulletEffects.File).AddTo(this);
        AddOptionalTable<IChangeSpeedDef, ChangeSpeedRow>(content, SampleTables.ChangeSpeeds);
        AddOptionalTable<IAiFormationDef, AiFormationRow>(content, SampleTables.Formations);
        _views = new SampleViews(content, _sheets);
        try
        {
            _views.AddRows(content, _sheets, Interactions.Views);
            CheckRows();
        }
        catch
        {
            _views.Destroy();
            throw;
        }
        _sounds = new SampleSounds(content, sounds);
    }

    /// <summary>The content the tables were read from.</summary>
    public SampleContent Content { get; }

    public override List<float[]> GetEnemySpawnArea(int id) => _spawnAreas.TryGetValue(id, out var rows) ? rows : new List<float[]>();

    public override int GetMonsterType(int monsterId) => TryGetConfig<IMonsterDef>(monsterId, out var row) ? row.Type : 0;

    /// <summary>The abilities a monster's row lists; the wave spawner grants them to every monster it makes.</summary>
    public override void GetMonsterAbilities(int monsterId, List<int> output)
    {
        if (TryGetConfig<IMonsterDef>(monsterId, out var row))
            output.AddRange(row.Abilities);
    }

    public override bool TryGetActionCmdData(int groupId, int index, [NotNullWhen(true)] out IBossActionDef? actionDef, out int nextIndex)
    {
        nextIndex = index + 1;
        return _actions.TryGetValue((groupId, index), out actionDef);
    }

    public override void EnableAfterimage(ViewObject root, float interval, Vector4 color, float duration, int count) =>
        SampleAfterimage.Start(root, interval, color, duration, count);

    public override void DisableAfterimage(ViewObject root) => SampleAfterimage.Stop(root);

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
            if (rows.Length > SampleRowChecks.MaxListLength || Array.Exists(rows, row => row?.Length > SampleRowChecks.MaxListLength))
                throw SampleTableChecks.Fault(SampleTables.SpawnAreas, key, "rows", $"{rows.Length} rows", $"at most {SampleRowChecks.MaxListLength} rows of as many values");
            if (Array.Exists(rows, row => row == null || !Array.TrueForAll(row, float.IsFinite)))
                throw new InvalidDataException($"{SampleTables.SpawnAreas} has a row of area {id} that is not a list of finite numbers.");
            // "7" and "07" are two keys of the file but one area.
            if (!_spawnAreas.TryAdd(id, [.. rows]))
                throw SampleTableChecks.Fault(SampleTables.SpawnAreas, key, "id", key, "each area once");
        }
    }

    private void ReadActionGroups(SampleContent content)
    {
        foreach (var group in content.Read<ActionGroupSetup[]>(SampleTables.ActionGroups))
        {
            if (group.Id <= 0 || HasConfig<IBossActionGroupDef>(group.Id))
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                    "{0} has the group id {1}; give each group its own id from 1.", SampleTables.ActionGroups, group.Id));
            Register<IBossActionGroupDef>(SampleTables.ActionGroups, new BossActionGroupRow { Id = group.Id, Immediate = group.Immediate, Condition = group.Condition });
            for (int i = 0; i < group.Rows.Length; i++)
            {
                var action = group.Rows[i] ?? throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                    "{0} has a null row in group {1}; give each action as an object.", SampleTables.ActionGroups, group.Id));
                _actions[(group.Id, i + 1)] = action;
                _rows.Add((SampleTables.ActionGroups, action));
            }
        }
    }

    /// <summary>The sounds of every monster: the first when it appears, the second when it dies.</summary>
    public int[] MonsterAudio { get; set; } = [];

    public override int[] GetMonsterAudio(int monsterId) => MonsterAudio;

    public override AudioClip? GetAudioClip(int audioId, int path, out float volume, out AudioMixerGroup? mixerGroup)
    {
        volume = 1f;
        mixerGroup = null;
        return _sounds.Get(path);
    }

    public SampleSpriteSheets Sheets => _sheets;

    /// <summary>The interaction objects, mount, chests and head icons of the battle; empty without their table.</summary>
    public InteractionSetup Interactions { get; } = new();

    // Rows of the interaction table join the tables they belong to; its waves and effects follow the others.
    private InteractionSetup ReadInteractions(SampleContent content, List<DropItemRow> dropItems)
    {
        const string file = SampleTables.Interactions;
        var setup = content.Read<InteractionSetup>(file);
        foreach (var row in setup.Interactions)
            Register<ICombatInteractionDef>(file, row);
        foreach (var row in setup.DropItems)
        {
            Register<IDropItemDef>(file, row);
            dropItems.Add(row);
        }
        foreach (var row in setup.Waves)
        {
            Register<IMonsterConfigDef>(file, row);
            Waves.Add(row);
        }
        foreach (var row in setup.Effects)
        {
            Register<IEffectPrefabDef>(file, row);
            Effects.Add(row);
        }
        // The groups go to the context, not to a table, so their ids are kept apart here.
        var groups = new HashSet<int>();
        foreach (var row in setup.Groups)
        {
            if (!groups.Add(row.Id))
                throw SampleTableChecks.Fault(file, row.Id.ToString(CultureInfo.InvariantCulture), "Groups.Id", row.Id.ToString(CultureInfo.InvariantCulture),
                    "each interaction group row its own id");
            _rows.Add((file, row));
        }
        return setup;
    }

    private readonly Dictionary<string, Engine.Rendering.Sprite> _images = new();

    /// <summary>
    /// Fills the image with the first square frame of the picture at <paramref name="path"/> inside the content
    /// folder. The sample keeps its pictures for the run, read once each, so the scope has nothing to release. A path
    /// outside the folder throws.
    /// </summary>
    public override void FillImage(Framework.Assets.Scope scope, Engine.UI.Image image, string path)
    {
        ArgumentNullException.ThrowIfNull(scope);
        ArgumentNullException.ThrowIfNull(image);
        if (_images.TryGetValue(path, out var sprite))
        {
            image.Sprite = sprite;
            return;
        }
        if (!Content.Exists(path))
            return;
        var texture = Engine.Rendering.Texture.FromPng(path, Content.ReadBytes(path));
        int side = Math.Min(texture.Width, texture.Height);
        image.Sprite = _images[path] = new Engine.Rendering.Sprite(path, texture, new Engine.Rendering.Rectangle(0, 0, side, side), new System.Numerics.Vector2(side * 0.5f));
    }

    public SampleViews Views => _views;

    public override object? GetLoadedObject(int pathHash) => _views.Get(pathHash);

    /// <summary>The battle's map, given once the arena is known.</summary>
    public CombatMapController? Map { get; set; }

    public override CombatMapController? GetMapController() => Map;

    /// <summary>The kill messenger of the rotating-knife mode.</summary>
    public Combat.Shooting.IRotateKnifeMessenger? KnifeMessenger { get; set; }

    public override Combat.Shooting.IRotateKnifeMessenger? GetRotateKnifeMessenger() => KnifeMessenger;

    public override void BakeSpriteSheetAnimation(int pathHash) => _sheets.Bake(pathHash);

    public override bool TryGetSpriteSheetAnimation(int pathHash, out SpriteSheetAnimation animation, out SpriteSheetMaterial material) =>
        _sheets.TryGet(pathHash, out animation, out material);

    // A still sheet (a drop item's) is asked for right after its load, so it is read then.
    public override bool LoadResource(int pathHash)
    {
        if (_sheets.Knows(pathHash))
            _sheets.Bake(pathHash);
        return true;
    }

    public override AbilityPrefabLoader GetAbilityPrefabLoader() => _abilityPrefabLoader;

    // A content folder without hops or sounds plays without them.
    private List<TRow> AddOptionalTable<TTable, TRow>(SampleContent content, string file) where TTable : class, IConfigDef where TRow : class, TTable =>
        content.Exists(file) ? AddTable<TTable, TRow>(content, file) : new List<TRow>();

    private List<TRow> AddTable<TTable, TRow>(SampleContent content, string file) where TTable : class, IConfigDef where TRow : class, TTable
    {
        var rows = new List<TRow>();
        foreach (var row in content.Read<TRow?[]>(file))
        {
            if (row == null)
                throw new InvalidDataException(file + " has a null row; give each row as an object.");
            Register<TTable>(file, row);
            rows.Add(row);
        }
        return rows;
    }
}
