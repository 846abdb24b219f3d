using System.Globalization;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config.Templates;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Presentation.Components;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Entities;
using Framework.Logging;
using Game.Content;

namespace Game.Modules.Battle;

/// <summary>
/// One battle driven through the combat context in the order the outside game follows: make the context and its
/// world, give the per-battle settings, preload the templates, convert the hero, grant its abilities; then each
/// frame hand over the joystick and watch for the result; at the end clear the battle and drop the context.
/// Main thread only.
/// </summary>
public sealed class SampleBattle
{
    public const Key SpawnKey = Key.Space;

    private readonly CombatContext _context;
    private readonly MonsterRing _ring;
    private readonly EntityQuery _dyingBosses;
    private readonly EntityQuery _unseated;
    private readonly List<Entity> _seating = [];
    private bool _ended;
    private ViewObject? _damageNumbers;
    private ViewObject? _interface;
    private bool _headIconsCalled;
    private KnifeBattle? _knives;
    private ShooterWatch? _shooterWatch;
    private HeroSkillTrigger? _heroSkill;
    private SampleWall? _wall;
    private SampleWaveLabel? _waveLabel;

    // Seconds a skeleton monster that brings a horse rides it before it dismounts.
    private const float RideSeconds = 8f;

    private SampleBattle(CombatContext context, Entity hero, MonsterRing ring)
    {
        _context = context;
        Hero = hero;
        _ring = ring;
        _dyingBosses = context.World!.Manager.Query().Read<BossTag>().Read<DyingTag>().Read<ManualMarkDeadTag>().None<DeadTag>()
            .IncludeDisabled().Build();
        _unseated = context.World.Manager.Query().Read<CharacterAnimation>().None<HorseData>().None<PlayerTag>().Build();
    }

    /// <summary>The player's hero entity.</summary>
    public Entity Hero { get; }

    public CombatContext Context => _context;

    /// <summary>The tower-defense wall's view, in a battle with a wall.</summary>
    public SampleWall? Wall => _wall;

    /// <summary>The wave number's label, in a scenario battle.</summary>
    public SampleWaveLabel? WaveLabel => _waveLabel;

    /// <summary>
    /// Starts the battle of <paramref name="content"/> seen through <paramref name="camera"/> and its
    /// <paramref name="cameraPivot"/>. A combat context that exists already is refused, since its loader is not the
    /// sample's; any failure drops the context this call made and reaches the caller.
    /// </summary>
    public static SampleBattle Start(SampleContent content, Camera camera, ViewObject cameraPivot, string? battleName = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(cameraPivot);
        if (CombatContext.Instance != null)
            throw new InvalidOperationException("A combat context exists already; dispose it before starting the sample battle.");
        var (setup, loader) = ReadTables(content, battleName);
        setup.ApplyAttrLimits();

        CombatContext.Init(loader);
        var context = CombatContext.Instance!;
        try
        {
            // The wave, boss and barrier systems read the tables and the end time once, when the world is made.
            context.GameData = new CombatGameData { Type = setup.GameMode };
            context.CombatEndTime = setup.CombatEndTime;
            context.IsTimeEndGame = setup.CombatEndTime > 0f;
            context.MonsterGeneratorDefs.AddRange(loader.Waves);
            context.EffectPrefabDefs.AddRange(loader.Effects);
            context.InteractionGroupDefs.AddRange(loader.Interactions.Groups);
            foreach (var (wave, barrier) in setup.BossBarriers)
                context.BossBarrierDict[wave] = barrier;
            if (setup.Hero.MainWeaponGroup > 0)
                context.MainWeaponAbilityGroup = setup.Hero.MainWeaponGroup;
            setup.ApplyTuning(context.GlobalConfig);
            context.IsShowDebugLog = setup.ShowDamageLog;
            setup.ApplyDrops(context);
            SampleModes.BeforeWorld(context, setup, loader);
            context.CreateWorld();
            context.MainCamera = camera;
            context.cameraPivot = cameraPivot;
            context.MapArea = setup.ToMapArea();
            loader.Map = SampleMap.Create(loader.Sheets.ReadSprite("Ground", 64f), context.MapArea);
            // The outside sets the camera's base size; the sample keeps the one its camera was made with.
            if (context.GlobalConfig.cameraSize <= 0f)
                context.GlobalConfig.cameraSize = camera.OrthographicSize;
            loader.MonsterAudio = setup.MonsterAudio;

            // The drop-group rows come first: buff templates keep a spawn buff's drop group only when its row exists.
            KnifeBattle.Prepare(loader, setup);
            Preload(setup, loader);
            var hero = ConvertHero(context, setup.Hero, SampleInteractions.RideOf(loader.Interactions.Ride));
            SampleModes.AfterHero(context, setup, hero);
            PlaceDropRing(context, setup.DropRing);
            var ring = new MonsterRing(setup.Monsters, setup.Ring.Count, setup.Ring.Radius, setup.Ring.Buffs);
            if (loader.Waves.Count == 0)
                ring.Spawn(context.World!.Manager, context.MonsterPrefabStore, context.playerPos);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "The sample battle started in mode {0} with {1} monster kinds and {2} wave rows.",
                setup.GameMode, setup.Monsters.Length, loader.Waves.Count));
            var goldIcon = loader.Sheets.ReadSprite("DropGold_idle", 32f) is { } sheet
                ? new Sprite("GoldIcon", sheet.Texture, new Rectangle(0, 0, sheet.Texture.Height, sheet.Texture.Height), sheet.Pivot)
                : null;
            var view = SampleInteractions.Place(context, loader.Interactions, goldIcon);
            return new SampleBattle(context, hero, ring)
            {
                _damageNumbers = SampleDamageNumbers.Place(),
                _interface = view,
                _knives = setup.GameMode == GameMode.RotateKnife ? new KnifeBattle(context) : null,
                _shooterWatch = setup.Modes.WatchShooters ? new ShooterWatch(context.World!.Manager, hero) : null,
                _heroSkill = setup.Modes.HeroSkill is { } skill ? new HeroSkillTrigger(context, hero, skill) : null,
                _wall = setup.Modes.Wall is { } wall ? PlaceWall(context, wall.Line, loader) : null,
                _waveLabel = setup.GameMode == GameMode.Scenario && view.FindChild(SampleInteractions.CanvasName) is { } canvas
                    ? SampleWaveLabel.Place(canvas) : null,
            };
        }
        catch
        {
            context.Dispose();
            loader.Map?.Owner.Destroy();
            loader.Views.Destroy();
            throw;
        }
    }

    /// <summary>
    /// Reads the battle's table and every table it plays with, and checks them all: a fault throws
    /// <see cref="InvalidDataException"/> naming the file, the row and the field, before anything of the battle is made.
    /// </summary>
    public static (BattleSetup Setup, SampleResourceLoader Loader) ReadTables(SampleContent content, string? battleName = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        string battleFile = battleName == null ? SampleTables.Battle : SampleTables.NamedBattle(battleName);
        var setup = content.Read<BattleSetup>(battleFile);
        setup.File = battleFile;
        setup.Validate();
        var loader = new SampleResourceLoader(content, setup.Modes.Waves, withInteractions: battleName == null);
        try
        {
            setup.CheckReferences(loader);
        }
        catch
        {
            loader.Views.Destroy();
            throw;
        }
        return (setup, loader);
    }

    /// <summary>
    /// The frame's part of the outside game, before the world updates: the joystick goes into the context (at rest
    /// while a script disables it), <see cref="SpawnKey"/> rings the hero with monsters, a dying boss is handed to
    /// the death chain, and a decided result ends the battle's clocks.
    /// </summary>
    public void Update(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (_ended || CombatContext.Instance != _context || !_context.WorldCreated)
            return;
        _context.input = _context.DisableJoystick ? default : input.Joystick;
        if (input.WasPressed(SpawnKey))
            _ring.Spawn(_context.World!.Manager, _context.MonsterPrefabStore, _context.playerPos);
        PathShowcase.Update(input, _context.World!.Manager, Hero, _context.playerPos);
        ReleaseDyingBosses();
        SeatRiders();
        SampleModes.Update(_context);
        if (!_headIconsCalled && _context.resLoader is SampleResourceLoader loader)
        {
            _headIconsCalled = true;
            SampleInteractions.CallHeadIconWaves(_context, loader.Interactions);
        }
        _knives?.Update();
        _shooterWatch?.Update();
        _heroSkill?.Update();
        _wall?.Update(_context);
        _waveLabel?.Update(_context);
        if (!_context.GameEnd && _context.GameResult != GameStatus.Running)
        {
            _context.GameEnd = true;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "The sample battle ended in a {0} after {1:0.0} s of combat.",
                _context.GameResult == GameStatus.PlayerWin ? "win" : "loss", _context.CombatTime));
        }
    }

    // A skeleton monster whose view has a horse rides it for a while, and its weapon swings when it fires; the
    // others are marked as not riding, so each is seen once.
    private void SeatRiders()
    {
        if (_unseated.IsEmptyIgnoreFilter)
            return;
        var manager = _context.World!.Manager;
        _unseated.ToEntityList(_seating);
        foreach (var monster in _seating)
        {
            bool hasHorse = manager.GetComponentObject<CharacterAnimation>(monster).HorseCharacter != null;
            manager.AddComponent(monster, hasHorse
                ? new HorseData { HorseState = 1, Dur = RideSeconds, MaxDur = RideSeconds }
                : new HorseData { HorseState = -1 });
            if (!manager.HasComponent<PlayWeaponAnimation>(monster))
                manager.AddComponent(monster, default(PlayWeaponAnimation));
        }
        _seating.Clear();
    }

    /// <summary>Clears the battle from the world and disposes the context; later calls do nothing.</summary>
    public void End()
    {
        if (_ended)
            return;
        _ended = true;
        if (CombatContext.Instance != _context)
            return;
        _context.GameEnd = true;
        if (_context.WorldCreated)
            _context.Reset();
        var map = _context.resLoader.GetMapController();
        _damageNumbers?.Destroy();
        _interface?.Destroy();
        _wall?.Destroy();
        _context.Dispose();
        map?.Owner.Destroy();
        (_context.resLoader as SampleResourceLoader)?.Views.Destroy();
    }

    // Across the arena where it has side limits, else across the view's width.
    private static SampleWall PlaceWall(CombatContext context, float line, SampleResourceLoader loader)
    {
        var area = context.MapArea;
        bool sides = area.Type is 3 or 4 or 5 && area.Args.Length >= 2;
        float half = context.MainCamera != null ? context.MainCamera.ViewHalfExtents.X : 5f;
        return SampleWall.Place(line, sides ? area.Args[0] : -half, sides ? area.Args[1] : half, loader.Sheets.ReadSprite(WallPicture, 32f));
    }

    // The barrier walls' picture.
    private const string WallPicture = "131998";

    // The core leaves a dying boss to its owner, and its script goes on meanwhile, summoning from the corpse. The
    // sample has no death scene of its own, so the boss leaves like any monster once its die view has had its time.
    private void ReleaseDyingBosses()
    {
        if (!_dyingBosses.IsEmptyIgnoreFilter)
            _context.World!.Manager.RemoveComponent(_dyingBosses, ComponentType.ReadWrite<ManualMarkDeadTag>());
    }

    // The wave rows go in too: their trigger buffs (a monster that grows after kills) and death-spawned bullets need
    // templates of their own.
    private static void Preload(BattleSetup setup, SampleResourceLoader loader)
    {
        var interactions = loader.Interactions;
        var initiator = new CombatInitiator();
        initiator._monsterGeneratorDefs.AddRange(loader.Waves);
        initiator._characterIds.AddRange(setup.Monsters);
        initiator._itemIds.AddRange(setup.DropItems);
        foreach (var item in interactions.DropItems)
            initiator._itemIds.Add(item.Id);
        initiator.DropCoin = setup.DropCoin;
        initiator._heroAbilities.AddRange(setup.Hero.Abilities);
        if (setup.Modes.HeroSkill is { } skill)
            initiator._heroAbilities.AddRange(skill.Abilities);
        initiator._enemyBuffs.AddRange(setup.Ring.Buffs);
        foreach (var wave in loader.Waves)
            initiator._enemyBuffs.AddRange(wave.Buff);
        initiator._enemyBuffs.AddRange(setup.Modes.HeroBuffs);
        initiator.PreloadPrefabs();
    }

    // Evenly on a circle around the hero, the first straight above it, then clockwise.
    private static void PlaceDropRing(CombatContext context, DropRingSetup ring)
    {
        for (int i = 0; i < ring.Count; i++)
        {
            float angle = i * MathF.Tau / ring.Count;
            var offset = new System.Numerics.Vector2(MathF.Sin(angle), MathF.Cos(angle)) * ring.Radius;
            CombatContextMethodBridge.CreateDropItem(context, ring.Item, context.playerPos + offset);
        }
    }

    // The outside names the player before converting it: conversion leaves playerEntity to its caller.
    private static Entity ConvertHero(CombatContext context, HeroSetup setup, RideData ride)
    {
        var manager = context.World!.Manager;
        var hero = manager.CreateEntity();
        context.playerEntity = hero;
        var creator = new PlayerCreator
        {
            modelId = setup.ModelId,
            statBasic = new StatBasic { HpMax = setup.HpMax, MvSpd = setup.MvSpd, Atk = new MultAttr { Normal = setup.Atk } },
            statPlayer = new StatPlayer { Lv = 1, PckRgeVal = setup.PickRange, EnergyMax = setup.EnergyMax },
            abilities = [],
            buffs = [],
            rideData = ride,
        };
        creator.Convert(hero, manager, isPlayer: true);
        foreach (int ability in setup.Abilities)
        {
            if (context.AddAbility(ability, hero, isClanAiMainWeaponAbility: false) == Entity.Null)
                Log.Warn(string.Format(CultureInfo.InvariantCulture, "The hero was not granted ability {0}; the battle goes on without it.", ability));
        }
        return hero;
    }
}
