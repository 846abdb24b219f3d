using System.Numerics;
using BenchmarkDotNet.Attributes;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Damage;
using Combat.Damage.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Spatial;
using Entities;
using Mathematics;

namespace Benchmarks.Combat;

/// <summary>
/// One simulation pass of a crowded battle: the grid rebuild from every unit's world position, the monster chase,
/// crowd separation and the trigger run of a combat tick with circle bullets. Separation is set to work in every pass,
/// so each pass costs what the heaviest pass of the usual three-pass cadence costs. World positions stay as placed,
/// so every pass sees the same grid; separation only moves the local positions it measures from.
/// </summary>
[MemoryDiagnoser]
public class SimulationPassBenchmarks
{
    [Params(300, 3_000)]
    public int Monsters;

    [Params(1_000, 10_000)]
    public int Bullets;

    private SpatialQueryUpdateSystem _spatial = null!;
    private EnemyMoveSystem _chase = null!;
    private SimpleRvoSystem _separation = null!;
    private StatefulTriggerEventBufferSystem _trigger = null!;

    [GlobalSetup]
    public void Setup()
    {
        CombatContext.Instance?.Dispose();
        CombatContext.Init(new EmptyResourceLoader());
        var context = CombatContext.Instance!;
        context.GlobalConfig.rvoFrameGap = -1;
        context.CreateWorld();
        var world = context.World!;
        world.SetTime(new TimeData(10.0, 1f / 60));
        var manager = world.Manager;
        var random = new SeededRandom(2024);
        var player = manager.CreateEntity(typeof(PlayerTag), typeof(LocalTranslation), typeof(HealthData));
        manager.SetComponent(player, new HealthData { maxHp = 100f, hp = 100f });
        context.playerEntity = player;
        var monster = manager.CreateArchetype(typeof(EnemyTag), typeof(LocalTranslation), typeof(WorldTransform), typeof(Movement),
            typeof(Movable), typeof(RvoAgent), typeof(SpatialQueryAgent));
        manager.Reserve(monster, Monsters);
        for (int i = 0; i < Monsters; i++)
        {
            var entity = manager.CreateEntity(monster);
            Place(manager, entity, ref random);
            manager.SetComponent(entity, new RvoAgent { radius = random.NextFloat(0.3f, 0.8f), priority = 1f });
            manager.SetComponent(entity, new Movable { maxSpeed = 2f });
        }
        var bullet = manager.CreateArchetype(typeof(LocalTranslation), typeof(WorldTransform), typeof(SphereColliderData), typeof(StatefulTriggerEvent));
        manager.Reserve(bullet, Bullets);
        for (int i = 0; i < Bullets; i++)
        {
            var entity = manager.CreateEntity(bullet);
            Place(manager, entity, ref random);
            manager.SetComponent(entity, new SphereColliderData { Radius = 0.3f });
        }
        _spatial = world.GetExistingSystem<SpatialQueryUpdateSystem>()!;
        _chase = world.GetExistingSystem<EnemyMoveSystem>()!;
        _separation = world.GetExistingSystem<SimpleRvoSystem>()!;
        _trigger = world.GetExistingSystem<StatefulTriggerEventBufferSystem>()!;
        for (int i = 0; i < 3; i++)
            Pass();
    }

    [GlobalCleanup]
    public void Cleanup() => CombatContext.Instance?.Dispose();

    [Benchmark]
    public void Pass()
    {
        _spatial.Update();
        _chase.Update();
        _separation.Update();
        _trigger.Update();
    }

    private static void Place(EntityManager manager, Entity entity, ref SeededRandom random)
    {
        var position = new Vector2(random.NextFloat(-9f, 9f), random.NextFloat(-13f, 13f));
        manager.SetComponent(entity, new LocalTranslation { Value = position });
        manager.SetComponent(entity, new WorldTransform { Position = position, Scale = 1f });
    }
}
