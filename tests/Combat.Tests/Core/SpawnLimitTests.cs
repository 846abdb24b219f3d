/*
 * Asks spawn steps, a wave row, a whole battle and a particle pool for more than GlobalConfig
 * allows, and checks that its caps hold and that a single log line reports each one. Requests of a
 * hundred million go through WithinHeap, so storage sized by the request and not by the cap fails
 * the test even when the final count is right. BulletsOf counts what exists under an id, and
 * Limits picks log lines by how they begin. The tests also pin down whether the surplus is dropped
 * or can be asked for again on the next tick.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Presentation.Pools;
using Combat.Shooting;
using Combat.Shooting.Components;
using Combat.Tests.Damage;
using Combat.Tests.Enemies;
using Combat.Tests.Motion;
using Combat.Tests.Shooting;
using Combat.Tests.Support;
using Engine.Rendering;
using Engine.Scene;
using Entities;
using static Combat.Tests.Damage.BulletFixture;

namespace Combat.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class SpawnLimitTests
{
    private const int Huge = 100_000_000;
    private const int Copied = 77;
    /// <summary>
    /// 64 * 1,048,576 = 67,108,864 bytes. An array with one byte for each of the Huge items would
    /// already exceed it.
    /// </summary>
    private const long HeapBound = 64L << 20;

    /// <summary>
    /// Disabled bullets are counted too, so a source bullet stays in the total even if its hit has
    /// disabled it.
    /// </summary>
    private static int BulletsOf(EntityManager em, int id) =>
        em.Query().Read<BulletData>().IncludeDisabled().Build().ToComponentArray<BulletData>().Count(d => d.Id == id);

    private static string[] Limits(LogCapture log, string start) =>
        log.Lines.Where(l => l.Message.StartsWith(start, StringComparison.Ordinal)).Select(l => l.Message).ToArray();

    // Runs a step and holds the managed heap to a bound across it.
    private static void WithinHeap(Action step)
    {
        // Both readings force a full collection, so the difference is what the step still holds at
        // its end; garbage made on the way doesn't count.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        step();
        long grown = GC.GetTotalMemory(forceFullCollection: true) - before;
        Assert.True(grown <= HeapBound, $"The managed heap grew by {grown} bytes.");
    }

    /// <summary>
    /// Builds the bullet that will hit, with motion, position and source set for the steps that
    /// copy it or spawn from it. It has the id Copied itself, so it is part of what BulletsOf
    /// returns for that id.
    /// </summary>
    private static Entity HitBullet(CombatTestWorld test, Entity hero)
    {
        var em = test.Manager;
        var bullet = Bullet(em, hero, new BulletData { Id = Copied, maxLifetime = 5f });
        em.AddComponent(bullet, new Movement { rotation = 90f, velocity = new Vector2(1f, 0f) });
        em.AddComponent(bullet, new Movable { maxSpeed = 2f });
        em.AddComponent(bullet, new WorldTransform { Position = new Vector2(1f, 1f) });
        em.AddComponent(bullet, new SourceEntity(hero));
        em.AddComponent(bullet, new SourcePosition());
        return bullet;
    }

    [Fact]
    public void A_split_makes_at_most_the_step_limit_of_copies_in_a_tick()
    {
        using var test = new CombatTestWorld();
        using var log = new LogCapture();
        var em = test.Manager;
        var bullet = HitBullet(test, Hero(em));
        em.AddComponent(bullet, new SplitWhenHit { remainingCount = 1, splitCount = Huge, angle = 60 });
        Touch(em, bullet, StatefulEventState.Enter, Monster(em));

        WithinHeap(() => BulletFixture.Tick(test));

        // The 1 is the source bullet, which shares the id with its copies: 1 + 4096 = 4097 at the
        // limit named in the log line.
        Assert.Equal(1 + test.Context.GlobalConfig.bulletsPerStepLimit, BulletsOf(em, Copied));
        Assert.StartsWith("The split step made 4096 bullets in one tick, its limit", Assert.Single(Limits(log, "The split step")));
    }

    [Fact]
    public void Spawns_on_hit_stop_at_the_step_limit_and_go_on_next_tick()
    {
        using var test = new CombatTestWorld();
        using var log = new LogCapture();
        test.Context.GlobalConfig.bulletsPerStepLimit = 3;
        var em = test.Manager;
        // A template made by hand and stored under 78, so no config row is needed. The id differs
        // from Copied, which keeps spawned bullets apart from the five that hit.
        var template = em.CreateEntity(typeof(Prefab), typeof(BulletData), typeof(Movement), typeof(Movable), typeof(Instigator),
            typeof(SourceEntity), typeof(SourcePosition), typeof(StatSource), typeof(LocalTranslation));
        em.SetComponent(template, new BulletData { Id = 78 });
        test.Context.PrefabStore[78] = template;
        var hero = Hero(em);
        var monster = Monster(em);
        var bullets = Enumerable.Range(0, 5).Select(_ => HitBullet(test, hero)).ToArray();
        foreach (var bullet in bullets)
            em.AddComponent(bullet, new HitSpawnBullet { bulletPrefabId = 78, count = 0 });

        var made = new List<int>();
        for (int tick = 0; tick < 2; tick++)
        {
            // Contacts are entered again before each tick, so all five bullets ask for a spawn
            // both times.
            foreach (var bullet in bullets)
                Touch(em, bullet, StatefulEventState.Enter, monster);
            BulletFixture.Tick(test);
            made.Add(BulletsOf(em, 78));
        }

        // Five bullets ask and three are served in each tick, so the total goes 3, then 6. If a
        // bullet could spawn only once, the second total would be 5.
        Assert.Equal([3, 6], made);
        // Both ticks reach the limit, yet only one line is logged.
        Assert.Single(Limits(log, "The spawn-on-hit step"));
    }

    [Fact]
    public void An_end_of_life_fan_makes_at_most_the_step_limit_of_bullets()
    {
        using var world = new ShootingWorld();
        using var log = new LogCapture();
        var em = world.Manager;
        var ended = em.CreateEntity(typeof(BulletFinished), typeof(DyingTag));
        em.AddComponent(ended, new WorldTransform { Scale = 1f });
        em.AddComponent(ended, new SourcePosition());
        em.AddComponent(ended, new SourceEntity(world.Owner));
        em.AddComponent(ended, new StatSource { Value = world.Owner });
        em.AddComponent(ended, new Instigator { Value = world.Owner });
        em.AddBuffer<SpawnBulletWhenFinish>(ended).Add(new SpawnBulletWhenFinish { bulletPrefabId = ShootingWorld.Bullet, count = Huge, angle = 360 });

        WithinHeap(() => world.Test.Run<SpawnBulletWhenFinishSystem>());

        Assert.Equal(world.Context.GlobalConfig.bulletsPerStepLimit, world.Bullets().Length);
        Assert.Single(Limits(log, "The end-of-life spawn step"));
        // The request goes away with the buffer in the same run, so the bullets above the limit
        // are dropped and not made on a later tick.
        Assert.False(em.HasBuffer<SpawnBulletWhenFinish>(ended));
    }

    [Fact]
    public void Spawns_after_kills_make_at_most_the_step_limit_in_a_tick()
    {
        using var world = new ShootingWorld();
        using var log = new LogCapture();
        var em = world.Manager;
        var killer = em.CreateEntity(typeof(SourcePosition), typeof(StatSource), typeof(BulletData));
        em.AddComponent(killer, new WorldTransform { Scale = 1f });
        em.AddComponent(killer, new SourceEntity(world.Owner));
        em.AddComponent(killer, new Instigator { Value = world.Owner });
        em.AddBuffer<BulletSpawn>(killer).Add(new BulletSpawn { Id = ShootingWorld.Bullet, Count = Huge });

        // The bullets are counted only after the command buffer system has run, so it has to
        // follow the kill system, and the heap check spans both: commands recorded for a huge
        // count would show there.
        WithinHeap(() =>
        {
            world.Test.Run<BulletChangeAttrWhenKillSystem>();
            world.Test.Run<EndCombatGenerateEntityCommandBufferSystem>();
        });

        // The extra one is the killer, which has a BulletData of its own; the ended entity in the
        // fan test has none.
        Assert.Equal(world.Context.GlobalConfig.bulletsPerStepLimit + 1, world.Bullets().Length);
        Assert.Single(Limits(log, "The spawn-after-kill step"));
    }

    [Fact]
    public void A_wave_row_adds_at_most_its_limit_of_monsters_in_a_tick_and_drops_the_rest()
    {
        using var world = new WaveTestWorld();
        using var log = new LogCapture();
        world.Context.GlobalConfig.monstersPerWaveRowLimit = 50;
        world.AddPlayer();
        world.AddMonster(5);
        world.AddWave(new MonsterConfigRow { Id = 1, Monster = 5, StartTime = 0, Duration = 1, Cd = 1f, Num = [Huge, 0, 0], HpFactor = 1f, AtkFactor = 1f });

        var counts = new List<int>();
        WithinHeap(() =>
        {
            for (int tick = 0; tick < 3; tick++)
            {
                world.Test.Tick();
                counts.Add(world.Count(5));
            }
        });

        // The count stays at 50, so the surplus is lost. A surplus carried over would give 50,
        // 100, 150.
        Assert.Equal([50, 50, 50], counts);
        Assert.StartsWith($"Wave row 1 asks for {Huge} monsters in one tick; 50 are made", Assert.Single(Limits(log, "Wave row")));
    }

    [Fact]
    public void No_bullet_or_monster_is_made_past_the_live_entity_limit()
    {
        using var log = new LogCapture();
        using var battle = new RunawayBattle();
        // Taken from the count after construction, so there is room for 20 more entities whatever
        // the battle starts with. Run gets limit + 10 as its bound, which tolerates a small
        // overshoot.
        int limit = battle.Manager.EntityCount + 20;
        battle.Context.GlobalConfig.liveEntityLimit = limit;

        WithinHeap(() => battle.Run(frames: 300, entityBound: limit + 10));

        Assert.Contains($"entities against its limit of {limit} (liveEntityLimit of the combat tuning)",
            Assert.Single(Limits(log, "The world holds")));
    }

    [Fact]
    public void A_particle_system_past_the_limits_is_cut_before_its_first_copy()
    {
        using var test = new CombatTestWorld();
        using var log = new LogCapture();
        var template = new ViewObject("Storm");
        template.SetActive(false);
        var particles = template.AddComponent<ParticleSystem>();
        particles.MaxParticles = Huge;
        particles.BurstCount = Huge;
        var pools = new GameObjectPools();

        WithinHeap(() =>
        {
            for (int i = 0; i < 3; i++)
                pools.GetOrCreate(template, null)!.SetActive(true);
        });

        var config = test.Context.GlobalConfig;
        // These values are read from the template's own particle system: the cut changes the
        // template, so copies are made from lowered numbers. That is also why three copies lead to
        // one log line, as the later ones find nothing left to cut.
        Assert.Equal((config.particleMaxLimit, config.particleBurstLimit), (particles.MaxParticles, particles.BurstCount));
        Assert.StartsWith($"The view Storm has a particle system of {Huge} particles and a burst of {Huge}; it holds 4096 and bursts 4096",
            Assert.Single(log.Lines).Message);
        pools.DestroyAll();
        template.Destroy();
    }
}
