using Combat.Common;
using Combat.Presentation;
using Entities;

namespace Combat.Core;

public sealed partial class CombatContext
{
    private EntityQuery? _resetQuery;

    /// <summary>
    /// Creates the world "Default World" with every system of the combat core in frame order, starts it at
    /// <c>simulationFpsMax</c> and switches the framework's transform group off.
    /// </summary>
    public void CreateWorld()
    {
        if (WorldCreated)
            throw new InvalidOperationException("The combat context has a world already; Reset it for the next battle or Dispose the context.");
        var world = new World(WorldName);
        DefaultBootstrap.Initialize(world, typeof(CombatContext).Assembly);
        World = world;
        StaticArchetypes.Create(world.Manager);
        _rateManager = null;
        SetSimulationFps(GlobalConfig.simulationFpsMax);
        // The core composes its own 2D transforms.
        world.GetExistingSystem<TransformSystemGroup>()!.Enabled = false;
        _resetQuery = world.Manager.Query().None<UvBuffer>().Build();
    }

    /// <summary>
    /// Clears the battle: destroys every entity a plain query sees except <see cref="UvBuffer"/> holders (templates
    /// and disabled entities stay), puts back the bullet templates that buffs changed as they were loaded, restarts the
    /// clocks and clears the per-battle flags and the result check's memory of the last battle's enemies.
    /// </summary>
    public void Reset()
    {
        if (!WorldCreated)
            throw new InvalidOperationException("Reset needs the combat world; call CreateWorld first.");
        var manager = World!.Manager;
        foreach (var entity in _resetQuery!.ToEntityArray())
            manager.DestroyEntity(entity);
        RestoreBulletTemplates(manager);
        CombatTime = 0f;
        CombatTimeScale = 1f;
        CombatWaveTime = 0f;
        bossEntityList = new List<Entity>();
        EarlyWarningType = 0;
        OpenArchive = false;
        PickEnergyTimes = 0;
        LockCameraPos = false;
        PausedDisable = false;
        IsNetGameOver = false;
        HideEffect = false;
        DisableJoystick = false;
        World.GetExistingSystem<GameResultSystem>()?.ResetBattle();
        World.GetExistingSystem<Enemies.EnemySpawnSystem>()?.ResetBattle();
        World.GetExistingSystem<Enemies.BossSystem>()?.ResetBattle();
        World.GetExistingSystem<Enemies.BarrierSystem>()?.ResetBattle();
        World.GetExistingSystem<Items.CombatTimedDropItemSystem>()?.ResetBattle();
        World.GetExistingSystem<Items.PickItemSystem>()?.ResetBattle();
    }

    /// <summary>Disposes the world, drops <see cref="Instance"/> and frees the long-lived maps and lists.</summary>
    public void Dispose()
    {
        if (WorldCreated)
            World!.Dispose();
        World = null;
        _bulletTemplatesAsLoaded.Clear();
        SpriteSheetManager.ForgetWorld();
        _rateManager = null;
        _resetQuery = null;
        if (Instance == this)
            Instance = null;
        fellowEntities.Clear();
        clanPUBGEntities.Clear();
        buyingItems.Clear();
        PrefabStore.Clear();
        MonsterPrefabStore.Clear();
        ModelPrefabStore.Clear();
        CrossHairPrefabStore.Clear();
        DeadAnimationPrefabStore.Clear();
        AbilityBuffs.Clear();
        WeaponBuffs.Clear();
        WaveDropsDatas.Clear();
        DropGroups.Clear();
        ExtraDropDatas.Clear();
        ExtraBuffDatas.Clear();
        KindDamageStat.Clear();
        RankReportStat.Clear();
    }
}
