using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Core;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Core;

/// <summary>
/// A hero at the origin whose weapon fires every 0.2 s, and a wave row that puts three tough monsters on it every
/// second; each test bends the rows toward a battle that would grow without end, and the run checks every frame.
/// </summary>
public sealed class RunawayBattle : IDisposable
{
    public const int Monster = 5;
    public const int MonsterModel = 2;
    public const int Wave = 1;

    public RunawayBattle(Action<FakeResourceLoader>? rows = null, Action<CombatGlobalConfig>? tuning = null, bool waves = true)
    {
        var loader = new FakeResourceLoader()
            .With<IModelDef>(new ModelRow { Id = HeroBattle.Model, SkeletonPath = "Hero.prefab" })
            .With<IModelDef>(new ModelRow { Id = MonsterModel, SpritePath = "slime_{0}", AnimNames = ["run"] })
            .With<IAbilityDef>(new AbilityRow { Id = HeroBattle.Weapon, GroupId = HeroBattle.WeaponGroup, Type = 2, ShooterId = HeroBattle.WeaponShooter, BulletId = HeroBattle.WeaponBullet })
            .With<IBulletShooterDef>(new BulletShooterRow { Id = HeroBattle.WeaponShooter, ShootCd = 0.2f, ClipCapacity = 1000 })
            .With<IMonsterDef>(new MonsterRow { Id = Monster, ModelId = MonsterModel, Hp = 1e9f, Speed = 0f, Type = 0, Name = 1, CollisionDiameter = 1f });
        rows?.Invoke(loader);
        if (!loader.HasConfig<IBulletDef>(HeroBattle.WeaponBullet))
            loader.With<IBulletDef>(new BulletRow { Id = HeroBattle.WeaponBullet, Speed = 5f, MaxLifetime = 0.5f });
        if (waves && !loader.HasConfig<IMonsterConfigDef>(Wave))
            loader.With<IMonsterConfigDef>(new MonsterConfigRow { Id = Wave, Monster = Monster, StartTime = 0, Duration = 1000, Cd = 1f, Num = [3, 0, 0], HpFactor = 1f, AtkFactor = 1f });
        Test = new CombatTestWorld(loader, createWorld: false);
        tuning?.Invoke(Context.GlobalConfig);
        Test.CreateWorld();
        Context.GameData = new CombatGameData();
        if (waves)
            Context.MonsterGeneratorDefs.Add(loader.GetConfig<IMonsterConfigDef>(Wave)!);

        var initiator = new CombatInitiator();
        initiator._heroAbilities.Add(HeroBattle.Weapon);
        initiator._characterIds.Add(Monster);
        initiator._monsterGeneratorDefs.AddRange(Context.MonsterGeneratorDefs);
        foreach (var row in Context.MonsterGeneratorDefs)
            initiator._enemyBuffs.AddRange(row.Buff);
        initiator.PreloadPrefabs();
        var hero = Manager.CreateEntity();
        Context.playerEntity = hero;
        HeroBattle.Creator(HeroBattle.Weapon).Convert(hero, Manager, true);
    }

    public CombatTestWorld Test { get; }
    public FakeResourceLoader Loader => Test.Loader;
    public CombatContext Context => Test.Context;
    public EntityManager Manager => Test.Manager;

    /// <summary>
    /// Runs <paramref name="frames"/> rendered frames, each held to at most <paramref name="entityBound"/> entities;
    /// the managed heap may grow by at most <paramref name="heapBoundBytes"/> over the run. Returns the most entities
    /// seen in a frame.
    /// </summary>
    public int Run(int frames, int entityBound, long heapBoundBytes = 256L << 20)
    {
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        int most = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            Test.Driver.Step(TickDriving.FrameSeconds);
            int entities = Manager.EntityCount;
            most = Math.Max(most, entities);
            Assert.True(entities <= entityBound, $"Frame {frame} holds {entities} entities, more than {entityBound}.");
        }
        long grown = GC.GetTotalMemory(forceFullCollection: true) - heap;
        Assert.True(grown <= heapBoundBytes, $"The managed heap grew by {grown} bytes over {frames} frames.");
        return most;
    }

    public void Dispose() => Test.Dispose();
}
