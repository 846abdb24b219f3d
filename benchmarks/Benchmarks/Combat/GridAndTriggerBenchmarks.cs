/*
 * Times two systems called directly rather than through a world's frame, so no other system's cost
 * is in the figure. Setup builds a fresh static CombatContext, fills its world with randomly
 * placed monsters and bullets, and keeps the two systems that Pass then updates in turn. Pass
 * moves nothing itself, and Cleanup disposes the context with Setup's world.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Damage;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Spatial;
using Entities;
using Mathematics;

namespace Benchmarks.Combat;

/// <summary>
/// One simulation pass of the proximity layer: the grid rebuild from every unit's world position, then the trigger run
/// of a combat tick with circle bullets against the main and barrier grids, merge and distribution included.
/// Monsters and bullets are spread over the grid's area around the origin.
/// </summary>
[MemoryDiagnoser]
public class GridAndTriggerBenchmarks
{
    [Params(300, 3_000)]
    public int Monsters;

    [Params(1_000, 10_000)]
    public int Bullets;

    private SpatialQueryUpdateSystem _spatial = null!;
    private StatefulTriggerEventBufferSystem _trigger = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Instance is static, so a context left by an earlier setup is disposed before Init makes
        // the next.
        CombatContext.Instance?.Dispose();
        CombatContext.Init(new EmptyResourceLoader());
        var context = CombatContext.Instance!;
        context.CreateWorld();
        var world = context.World!;
        var manager = world.Manager;
        // The fixed seed repeats the layout for each parameter pair. Monsters draw first, three
        // numbers each, so 300 of them use 900 draws before the first bullet is placed.
        var random = new SeededRandom(2024);
        var monster = manager.CreateArchetype(typeof(LocalTranslation), typeof(WorldTransform), typeof(RvoAgent), typeof(SpatialQueryAgent));
        manager.Reserve(monster, Monsters);
        for (int i = 0; i < Monsters; i++)
        {
            var entity = manager.CreateEntity(monster);
            Place(manager, entity, ref random);
            manager.SetComponent(entity, new RvoAgent { radius = random.NextFloat(0.3f, 0.8f), priority = 1f });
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
        _trigger = world.GetExistingSystem<StatefulTriggerEventBufferSystem>()!;
        // Unmeasured passes take first-call costs such as JIT compilation out of the figures.
        for (int i = 0; i < 3; i++)
            Pass();
    }

    [GlobalCleanup]
    public void Cleanup() => CombatContext.Instance?.Dispose();

    [Benchmark]
    public void Pass()
    {
        // The grid must be rebuilt first, since the trigger run queries it.
        _spatial.Update();
        _trigger.Update();
    }

    /// <summary>
    /// The generator goes by ref so every draw advances Setup's one sequence. Both transforms are
    /// written because Pass runs no system that would derive one from the other.
    /// </summary>
    private static void Place(EntityManager manager, Entity entity, ref SeededRandom random)
    {
        var position = new Vector2(random.NextFloat(-9f, 9f), random.NextFloat(-13f, 13f));
        manager.SetComponent(entity, new LocalTranslation { Value = position });
        manager.SetComponent(entity, new WorldTransform { Position = position, Scale = 1f });
    }
}
