/*
 * Checks what a bullet does on touching something: splitting into copies, spawning another bullet,
 * or ending near its destination. Each test builds a bullet through the helpers here and in
 * BulletFixture, writes trigger events onto it with Touch instead of running collision detection,
 * ticks the world and reads the entities back. Created bullets are told apart by BulletData.Id:
 * split copies share the id of their source, while spawned ones carry SpawnedId from a template
 * that must be in the context's PrefabStore before the tick.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Shooting;
using Combat.Shooting.Components;
using Combat.Tests.Motion;
using Combat.Tests.Support;
using Entities;
using static Combat.Tests.Damage.BulletFixture;

namespace Combat.Tests.Damage;

[Collection(ProcessWideState.Name)]
public sealed class SplitAndSpawnOnHitTests
{
    private const int SpawnedId = 77;

    private static Entity MovingBullet(EntityManager em, float heading)
    {
        // Lifetime and hitCount start above zero so that a copy which restarts them can be told
        // from one which inherits them. The speed of 1 differs from maxSpeed 2 for the same
        // reason.
        var bullet = Bullet(em, Hero(em), new BulletData { Id = 1, lifetime = 2f, hitCount = 1, maxLifetime = 5f });
        em.AddComponent(bullet, new Movement { rotation = heading, velocity = new Vector2(1f, 0f) });
        em.AddComponent(bullet, new Movable { maxSpeed = 2f });
        return bullet;
    }

    /// <summary>
    /// Filters by id only, so for a split the source bullet is in the result and callers have to
    /// exclude or count it.
    /// </summary>
    private static Entity[] BulletsOf(EntityManager em, int id)
    {
        var all = em.Query().Read<BulletData>().Build().ToEntityArray();
        return all.Where(e => em.GetComponent<BulletData>(e).Id == id).ToArray();
    }

    [Fact]
    public void A_split_fans_fresh_copies_over_its_angle_and_the_bullet_flies_on()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var bullet = MovingBullet(em, 90f);
        // Three copies over 60 degrees lie 60 / (3 - 1) = 30 apart, centred on the heading of 90:
        // 60, 90 and 120.
        em.AddComponent(bullet, new SplitWhenHit { remainingCount = 1, splitCount = 3, angle = 60, direction = 1 });
        Touch(em, bullet, StatefulEventState.Enter, Monster(em), Monster(em));

        test.Tick();

        var copies = BulletsOf(em, 1).Where(e => e != bullet).ToArray();
        Assert.Equal([60f, 90f, 120f], copies.Select(c => em.GetComponent<Movement>(c).rotation).Order());
        foreach (var copy in copies)
        {
            // Copies fly at the maxSpeed of 2, not at the source's current speed of 1.
            Assert.Equal(2f, em.GetComponent<Movement>(copy).velocity.Length(), 4);
            // Copies lose the component, so they cannot split in their turn.
            Assert.False(em.HasComponent<SplitWhenHit>(copy));
            var data = em.GetComponent<BulletData>(copy);
            // Lifetime and hit count start again from zero while maxLifetime is carried over, so a
            // copy gets a full life of 5.
            Assert.Equal((0f, 0, 5f), (data.lifetime, data.hitCount, data.maxLifetime));
        }
        Assert.False(em.HasComponent<SplitWhenHit>(bullet)); // the second entered target does not split again
        Assert.Equal(new Vector2(1f, 0f), em.GetComponent<Movement>(bullet).velocity);
    }

    [Fact]
    public void A_split_of_no_copies_uses_its_count_and_creates_nothing()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var bullet = MovingBullet(em, 0f);
        em.AddComponent(bullet, new SplitWhenHit { remainingCount = 1, splitCount = 0 });
        Touch(em, bullet, StatefulEventState.Enter, Monster(em));
        test.Tick();
        // The one bullet left with id 1 is the source itself. Its component is gone all the same,
        // because the only remaining use was spent on zero copies.
        Assert.Single(BulletsOf(em, 1));
        Assert.False(em.HasComponent<SplitWhenHit>(bullet));
    }

    private static void StoreSpawnedTemplate(CombatTestWorld test)
    {
        var em = test.Manager;
        // The template carries SpawnedId as well, yet the tests count only its instances: the
        // Prefab tag keeps it out of the query in BulletsOf.
        var template = em.CreateEntity(typeof(Prefab), typeof(BulletData), typeof(Movement), typeof(Movable), typeof(Instigator),
            typeof(SourceEntity), typeof(SourcePosition), typeof(StatSource), typeof(LocalTranslation));
        em.SetComponent(template, new BulletData { Id = SpawnedId });
        test.Context.PrefabStore[SpawnedId] = template;
    }

    private static Entity SpawningBullet(CombatTestWorld test, int count, float angle, float heading)
    {
        var em = test.Manager;
        StoreSpawnedTemplate(test);
        var bullet = MovingBullet(em, heading);
        // The start at (1, 1) instead of the origin shows that the spawn position is relative to
        // the bullet.
        em.AddComponent(bullet, new WorldTransform { Position = new Vector2(1f, 1f) });
        em.AddComponent(bullet, new SourceEntity(em.GetComponent<Instigator>(bullet).Value));
        em.AddComponent(bullet, new SourcePosition());
        em.AddComponent(bullet, new HitSpawnBullet { bulletPrefabId = SpawnedId, count = count, angle = angle, distance = 2f });
        return bullet;
    }

    [Theory]
    [InlineData(2, new[] { 1, 2, 2 })]
    [InlineData(0, new[] { 1, 2, 3 })] // a count of 0 or less never runs out
    public void A_spawn_on_hit_creates_one_bullet_per_tick_with_an_entered_target_while_its_count_lasts(int count, int[] made)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var bullet = SpawningBullet(test, count, 0f, 90f);
        var counts = new List<int>();
        // Every round is one tick with an entered target and one without. With a count of 2 the
        // first two rounds make a bullet each and the third makes none, giving 1, 2, 2.
        for (int tick = 0; tick < 3; tick++)
        {
            Touch(em, bullet, StatefulEventState.Enter, Monster(em));
            test.Tick();
            Touch(em, bullet, StatefulEventState.Stay);
            test.Tick(); // a tick without an entered target makes nothing
            counts.Add(BulletsOf(em, SpawnedId).Length);
        }
        Assert.Equal(made, counts);
        // The component is removed once its count is used up; with a count of 0 it stays.
        Assert.Equal(count != 2, em.HasComponent<HitSpawnBullet>(bullet));
    }

    [Theory]
    [InlineData(0f, 90f, 3f, 1f)]
    [InlineData(-1f, 90f, 1f, 3f)] // a negative angle always heads up the y axis
    public void A_spawned_bullet_stands_its_distance_ahead_along_the_heading(float angle, float heading, float x, float y)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        // From (1, 1), a distance of 2 at heading 90 leads along +x to (3, 1), since headings turn
        // clockwise from +y. The angle of -1 ignores that heading and leads to (1, 3).
        var bullet = SpawningBullet(test, 1, angle, heading);
        Touch(em, bullet, StatefulEventState.Enter, Monster(em));

        test.Tick();

        var spawned = Assert.Single(BulletsOf(em, SpawnedId));
        var at = em.GetComponent<LocalTranslation>(spawned).Value;
        Assert.Equal(x, at.X, 4);
        Assert.Equal(y, at.Y, 4);
        Assert.Equal(em.GetComponent<Instigator>(bullet), em.GetComponent<Instigator>(spawned));
    }

    [Theory]
    [InlineData(0.3f, 5f, true)]    // 0.09 < 0.1
    [InlineData(0.32f, 5f, false)]  // 0.1024
    [InlineData(0.3f, 0f, true)]    // no time limit: ended outright
    public void A_bullet_within_reach_of_its_destination_ends(float distance, float maxLifetime, bool ends)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var bullet = Bullet(em, Hero(em), new BulletData { maxLifetime = maxLifetime });
        // The reach is compared as a squared distance, which is why 0.3 ends the bullet and 0.32
        // does not.
        em.AddComponent(bullet, new MoveToPos { Value = new Vector2(distance, 0f) });
        em.AddComponent<ExplodeWhenReachTarget>(bullet);

        test.Tick();
        // The destroy system runs after the tick has marked the bullet, and the command buffer
        // system after that, so DyingTag is looked for only once both have run.
        test.Run<BulletDestroySystem>();
        test.Run<BeginRemoveEntitiesEcbSystem>();

        Assert.Equal(ends, em.HasComponent<BulletFinished>(bullet));
        Assert.Equal(ends, em.HasComponent<DyingTag>(bullet));
    }
}
