using System.Numerics;
using Combat.Buffs.Components;
using Combat.Config.Rows;
using Combat.Presentation;
using Engine.Loop;
using Entities;
using Mathematics;

namespace Combat.Core;

/// <summary>
/// The one object through which the outside game drives a battle and through which the combat core reaches shared
/// battle state. Main-thread only. <see cref="Init"/> makes it once; <see cref="Dispose"/> drops it.
/// </summary>
public sealed partial class CombatContext
{
    public const string WorldName = "Default World";

    public static CombatContext? Instance { get; private set; }

    /// <summary>The outside's loader, given when the context is made.</summary>
    public readonly IResourceLoader resLoader;

    public CombatGameData? GameData;
    public CombatGlobalConfig GlobalConfig = new();

    // Clocks, result and boss timing, in seconds of battle time.
    public float CombatTime;
    public float CombatWaveTime;
    public float CombatTimeScale = 1f;
    public float CombatEndTime;
    /// <summary>A <see cref="GameStatus"/> value.</summary>
    public int GameResult;
    public bool GameEnd;
    public bool IsTimeEndGame;
    public bool IsNetGameOver;
    public float BossTime;
    public float BossKillIntervalTime;
    public float BossTimeScale;
    public float BossCurHp;
    public bool IsStartCountDown;
    public float NoDamageTime;

    // The player.
    public Entity playerEntity = Entity.Null;
    public Vector2 playerPos;
    /// <summary>The joystick direction, written by the outside each frame.</summary>
    public Vector2 input;
    public Vector3 OffSetPos;
    public Vector3 RayCastHit;
    public bool DisableJoystick;
    /// <summary>The hero's stats as the outside keeps them; nothing in the combat core reads it.</summary>
    public StatBasic PlayerStatic;
    public CombatPlayerDataTracker CombatPlayerDataTracker;
    public bool UsedRevive;
    public ReviveCountData? CombatReviveData;
    public int PickEnergyTimes;
    public int MainWeaponAbilityGroup = -1;
    public List<Entity> fellowEntities = new();
    public List<Entity> clanPUBGEntities = new();
    public List<float> clanPUBGEntitiesDyinyTime = new();

    // Pause.
    private bool _justPaused;
    public bool PausedDisable;

    // Camera and areas.
    public bool LockCameraPos;
    public float CameraSizeDelta;
    public float CameraSizeOffset;
    public float BarrierScale = 1f;
    public bool HideEffect;
    public bool EffectThin;
    public float CheckEnemyDisCd = 3f;
    public int CombatBgm = 1;

    // Template stores.
    public Dictionary<int, Entity> PrefabStore = new(512);
    public Dictionary<int, Entity> MonsterPrefabStore = new(512);
    public Dictionary<int, Entity> ModelPrefabStore = new(128);
    public Dictionary<int, Entity> CrossHairPrefabStore = new(8);
    public Dictionary<int, Entity> DeadAnimationPrefabStore = new(128);
    /// <summary>Ability id to the buff ids it applies; each pair once, in insertion order.</summary>
    public Dictionary<int, List<int>> AbilityBuffs = new(32);
    public Dictionary<int, int> WeaponBuffs = new(64);

    // Drop and buff tables the outside fills before a battle.
    public Dictionary<int, WaveDropsData> WaveDropsDatas = new(128);
    public Dictionary<int, DropGroup> DropGroups = new(64);
    public Dictionary<int, ExtraDropsData> ExtraDropDatas = new(128);
    public Dictionary<int, ExtraBuffData> ExtraBuffDatas = new(128);

    // Statistics.
    public Dictionary<int, double> KindDamageStat = new(8);
    public Dictionary<int, long> RankReportStat = new(8);
    public Int3 KillSameWaveIdCount;
    private readonly Dictionary<int, List<Int3>> _challengeTaskDictionary = new();
    private readonly List<int> _challengeCompletes = new();

    // Wave, scenario and mode data the outside gives before a battle.
    public List<IMonsterConfigDef> MonsterGeneratorDefs = new();
    public Dictionary<int, List<IMonsterConfigDef>> WaveDictionary = new();
    public Dictionary<int, List<int>> WaveEndCondition = new();
    public Dictionary<int, IScenarioWaveDef> ScenarioWaveDefs = new();
    public Action? ScenarioGMSkipWave;
    public List<IEffectPrefabDef> EffectPrefabDefs = new();
    public List<IInteractionGroupDef> InteractionGroupDefs = new();
    public Dictionary<int, int> BossBarrierDict = new();
    /// <summary>Seconds of combat time at which archive points fall.</summary>
    public List<int> ArchiveTiming = new();
    public Dictionary<int, List<int>> SpawnedInteraction = new();
    public Vector2 HitRateValueRange;
    public bool IsShowDebugLog;
    public bool DefenseModel;
    public float DefenseDamageArea;
    public int PUBGUseProp;
    public Entity CenterBoxEntity;
    public Entity CenterRangeEffectEntity;
    public List<int> ScenarioWeatherAbilityId = new();
    public int[] WeatherWaveAtk = [];
    public List<int> ModelDefIds = new();
    public Int2 CityHpData;

    // Written by the core, read by the outside.
    public float CityDamageValue;
    public int EarlyWarningType;
    public bool OpenArchive;

    public List<Entity> bossEntityList = new();
    public List<BuyingItemData> buyingItems = new();
    public IVibrate? Vibrate;
    private VariableGameTimeRateManager? _rateManager;

    private CombatContext(IResourceLoader loader)
    {
        resLoader = loader;
        CombatPlayerDataTracker = default;
        ClearChallengeTaskDic();
    }

    /// <summary>Makes the context with <paramref name="resLoader"/> unless one exists; then the loader given is ignored.</summary>
    public static void Init(IResourceLoader resLoader)
    {
        ArgumentNullException.ThrowIfNull(resLoader);
        Instance ??= new CombatContext(resLoader);
    }

    /// <summary>The world the context created, or none.</summary>
    public World? World { get; private set; }

    public bool WorldCreated => World is { IsCreated: true };

    /// <summary>The player exists and is not a husk left behind by its destruction.</summary>
    public bool PlayerAlive =>
        WorldCreated && World!.Manager.Exists(playerEntity) && !World.Manager.HasComponent<CleanupEntity>(playerEntity);

    public bool IsBossTime => bossEntityList is { Count: > 0 };

    /// <summary>
    /// A generator for the current rendered frame: made from the index (frame count + 1), so every read in one frame
    /// starts in the same state.
    /// </summary>
    public SeededRandom Random => SeededRandom.CreateFromIndex((uint)(MainLoop.Current.FrameCount + 1));

    /// <summary>Empties the challenge tasks and their counters; the context does it when made.</summary>
    public void ClearChallengeTaskDic()
    {
        UsedRevive = false;
        _challengeTaskDictionary.Clear();
        _challengeCompletes.Clear();
        KillSameWaveIdCount = default;
        NoDamageTime = 0f;
    }
}

/// <summary>Values of <see cref="CombatContext.GameResult"/>.</summary>
public static class GameStatus
{
    public const int Running = 0;
    public const int PlayerWin = 1;
    public const int PlayerLose = 2;
}
