/*
 * Guards the crowd systems against garbage in steady frames. The test fills a world with monsters,
 * bullets, attractors and pushed units, warms it up, then measures further passes and expects zero
 * allocation. Pass runs the systems in a fixed order, the spatial grid first because separation
 * looks up neighbours in it.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Damage;
using Combat.Damage.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Spatial;
using Combat.Tests.Support;
using Entities;
using Mathematics;

namespace Combat.Tests.Motion;

[Collection(ProcessWideState.Name)]
public sealed class CrowdPassAllocationTests
{
    [Fact]
    public void Grid_rebuild_steering_separation_impulses_and_trigger_collection_allocate_nothing_once_warm()
    {
        using var test = new CombatTestWorld();
        // A gap of −1 makes separation work in each pass; a larger one would let measured passes
        // skip it.
        test.Context.GlobalConfig.rvoFrameGap = -1;
        var em = test.Manager;
        // The fixed seed gives the same crowd on each run, so a failure can be repeated.
        var random = new SeededRandom(11);
        Vector2 Anywhere() => new(random.NextFloat(-9f, 9f), random.NextFloat(-13f, 13f));
        var player = em.Bullet(Vector2.Zero);
        em.AddComponent<PlayerTag>(player);
        em.AddComponent(player, new HealthData { maxHp = 10f, hp = 10f });
        test.Context.playerEntity = player;
        for (int i = 0; i < 300; i++)
        {
            var monster = em.Monster(Anywhere(), radius: random.NextFloat(0.3f, 0.8f));
            em.AddComponent<EnemyTag>(monster);
            em.AddComponent(monster, new Movement());
            em.AddComponent(monster, new Movable { maxSpeed = 2f });
            // Of the 300 monsters, 30 get MaskAttractData and 12 get RotateToPlayer; the six at
            // multiples of 50 get both.
            if (i % 10 == 0)
                em.AddComponent(monster, new MaskAttractData { MaxTime = 3, MaxCd = 0.5f });
            if (i % 25 == 0)
                em.AddComponent(monster, new RotateToPlayer { AngularVelocity = 30f });
        }
        for (int i = 0; i < 1000; i++)
            em.Bullet(Anywhere(), radius: 0.3f);
        var sector = new AttractObject { Radius = 4f, Speed = 3f };
        sector.AngleSection.Add(-45f);
        sector.AngleSection.Add(45f);
        for (int i = 0; i < 5; i++)
        {
            var attractor = em.Bullet(Anywhere());
            // Attractors 0, 2 and 4 carry the angle section, 1 and 3 have none, so both kinds are
            // measured.
            em.AddComponent(attractor, i % 2 == 0 ? sector : new AttractObject { Radius = 3f, Speed = 2f });
        }
        for (int i = 0; i < 20; i++)
        {
            var pushed = em.CreateEntity(typeof(LocalTranslation), typeof(Movement), typeof(AttractToSource));
            em.AddComponent(pushed, new KnockBack { velocityChange = new Vector2(1f, 0f), friction = 0f });
            em.AddComponent(pushed, new VelocityChange { velocity = new Vector2(0f, 1f) });
            // The units stand at the origin and a source is at most about 15.8 away, so the radius
            // of 50 covers all 20.
            em.SetComponent(pushed, new AttractToSource { SourcePos = Anywhere(), Radius = 50f, Speed = 1f });
        }
        // Storage that grows on first use reaches its size here; without these passes that growth
        // would be counted.
        for (int i = 0; i < 5; i++)
            Pass(test);

        Assert.Equal(0, Allocations.OfSteadyFrames(() => Pass(test)));
    }

    private static void Pass(CombatTestWorld test)
    {
        test.Run<SpatialQueryUpdateSystem>(dt: 1f / 60);
        test.Run<EnemyMoveSystem>(dt: 1f / 60);
        test.Run<SimpleRvoSystem>(dt: 1f / 60);
        test.Run<KnockBackSystem>(dt: 1f / 60);
        test.Run<VelocityChangeSystem>(dt: 1f / 60);
        test.Run<AttractSystem>(dt: 1f / 60);
        test.Run<StatefulTriggerEventBufferSystem>(dt: 1f / 60);
    }
}
