/*
 * Checks how a destroyer, a bullet carrying a BulletDestroyer and one collider shape, clears enemy
 * bullets around it. The world tests place a destroyer at the origin and targets near it, run one
 * Tick and look for the tags that the tick's playback has added: DyingTag on a cleared target,
 * BulletFinished where its finish entries allow it, and WithStandBullet on the destroyer. The last
 * test needs no world and calls the circle check directly.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Core.Components;
using Combat.Damage;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;
using static Combat.Tests.Damage.BulletFixture;

namespace Combat.Tests.Damage;

[Collection(ProcessWideState.Name)]
public sealed class BulletDestroyerTests
{
    /// <summary>
    /// The shape component's type picks the geometry, so one helper serves circle, box and sector.
    /// The ability id 12 is what a destroyer's WithStandBullet must later report.
    /// </summary>
    private static Entity Destroyer<T>(EntityManager em, T shape, byte mask = 1, float rotation = 0f) where T : unmanaged
    {
        var d = Bullet(em, Hero(em), new BulletData());
        em.AddComponent(d, new WorldTransform { Rotation = rotation, Scale = 1f });
        em.AddComponent(d, new BulletDestroyer { LayerMask = mask });
        em.AddComponent(d, new BelongsToAbility { Id = 12 });
        em.AddComponent(d, shape);
        return d;
    }

    /// <summary>
    /// Without BelongsToEnemy the bullet has everything else a target needs, which isolates the
    /// side rule.
    /// </summary>
    private static Entity EnemyBullet(EntityManager em, Vector2 at, byte mask = 1, bool enemy = true)
    {
        var e = em.CreateEntity(typeof(BulletData), typeof(DestoyableBullet), typeof(WorldTransform));
        em.SetComponent(e, new DestoyableBullet { LayerMask = mask });
        em.SetComponent(e, new WorldTransform { Position = at, Rotation = 45f });
        if (enemy)
            em.AddComponent<BelongsToEnemy>(e);
        return e;
    }

    /// <summary>
    /// Layers are bit masks that must share a bit: 1 and 2 share none, while 3 and 2 share bit 2.
    /// With radius 1 the reach is 2, so 1.9 is cleared and 2.1 is not.
    /// </summary>
    [Theory]
    [InlineData(1.9f, 1, 1, true)]
    [InlineData(2.1f, 1, 1, false)] // a circle reaches twice its radius
    [InlineData(1f, 1, 2, false)]
    [InlineData(1f, 3, 2, true)]
    public void A_circle_clears_enemy_bullets_of_a_shared_layer_within_twice_its_radius(float distance, byte mask, byte layer, bool cleared)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var destroyer = Destroyer(em, new SphereColliderData { Radius = 1f }, mask);
        var target = EnemyBullet(em, new Vector2(distance, 0f), layer);

        test.Tick();

        Assert.Equal(cleared, em.HasComponent<DyingTag>(target));
        Assert.Equal(cleared, em.HasComponent<WithStandBullet>(destroyer));
        // Clearing a bullet does not use up the destroyer itself.
        Assert.False(em.HasComponent<DyingTag>(destroyer));
        if (cleared)
            Assert.Equal(12, em.GetComponent<WithStandBullet>(destroyer).AbilityId);
    }

    [Fact]
    public void Only_enemy_bullets_are_targets_and_only_a_finish_entry_that_allows_it_ends_them_with_their_spawns()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        // All three bullets lie at the box's centre, so geometry cannot explain any difference
        // between them.
        Destroyer(em, new BoxColliderData { Extent = new Vector2(1f, 1f) });
        var ours = EnemyBullet(em, Vector2.Zero, enemy: false);
        var plain = EnemyBullet(em, Vector2.Zero);
        var spawning = EnemyBullet(em, Vector2.Zero);
        var entries = em.AddBuffer<SpawnBulletWhenFinish>(spawning);
        // One allowing entry among several is enough: flags 0 and 1 together bring BulletFinished,
        // while the lone flag 2 on the other bullet lets it die without.
        entries.Add(new SpawnBulletWhenFinish { spawnFlag = 0 });
        entries.Add(new SpawnBulletWhenFinish { spawnFlag = 1 });
        em.AddBuffer<SpawnBulletWhenFinish>(plain).Add(new SpawnBulletWhenFinish { spawnFlag = 2 });

        test.Tick();

        Assert.False(em.HasComponent<DyingTag>(ours));
        Assert.True(em.HasComponent<DyingTag>(plain));
        Assert.False(em.HasComponent<BulletFinished>(plain));
        Assert.True(em.HasComponent<BulletFinished>(spawning));
    }

    /// <summary>
    /// Rotation 0 faces up and 90 faces right. A target at distance 5 is cleared although
    /// RadiusOutter is 4, so the outer reach is longer than that field, while the inner radius of 3
    /// counts as it stands: 2.5 is spared and 3.5 is cleared. Facing 350, a target straight up is
    /// 10 degrees off, within the angle of 20.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 5f, true)]
    [InlineData(3f, 0f, 1f, 0f, 2.5f, false)] // inside the inner radius
    [InlineData(3f, 0f, 1f, 0f, 3.5f, true)]
    [InlineData(0f, 350f, 20f, 0f, 5f, true)]  // across the 0/360 seam
    [InlineData(0f, 90f, 20f, 0f, 5f, false)]  // straight up, facing right
    public void A_sector_clears_between_its_radii_within_its_angle_of_its_facing(float inner, float rotation, float angle,
        float x, float y, bool cleared)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        Destroyer(em, new SectorColliderData { RadiusInner = inner, RadiusOutter = 4f, Angle = angle }, rotation: rotation);
        var target = EnemyBullet(em, new Vector2(x, y));
        test.Tick();
        Assert.Equal(cleared, em.HasComponent<DyingTag>(target));
    }

    [Fact]
    public void The_offset_of_a_destroyers_shape_is_turned_by_the_destroyer_and_placed_at_it()
    {
        var destroyer = new WorldTransform { Position = new Vector2(10f, 0f), Rotation = 90f };
        var sphere = new SphereColliderData { Radius = 0.5f, Offset = new Vector2(0f, 3f) };
        // Turned by 90, the offset (0, 3) becomes (3, 0), which puts the centre at (13, 0). The
        // unturned spot (10, 3) is about 4.2 away from it, beyond the reach of 1.
        Assert.True(BulletDamageSystem.SphereClears(destroyer, sphere, new Vector2(13f, 0f)));
        Assert.False(BulletDamageSystem.SphereClears(destroyer, sphere, new Vector2(10f, 3f)));
    }
}
