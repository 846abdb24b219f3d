/*
 * Checks bullets that connect to one another by id, the polygon made once such links form a closed
 * ring, and the beams and lines drawn between bullets. Ordered makes a bullet that names the id it
 * links to, and Tick runs the connecting system and then plays back its command buffer. Links are
 * read through each bullet's Next, which stays null until the partner is connected. The beam test
 * runs a separate movement system, and one test calls the ring walk directly on links set by hand.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Shooting;
using Combat.Shooting.Components;
using Combat.Tests.Motion;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Shooting;

[Collection(ProcessWideState.Name)]
public sealed class ConnectedBulletTests
{
    private const int Beam = 800001;
    private const int Polygon = 800002;

    // An asker's component goes on first, so its archetype comes before the plain ones and the list order is the
    // order of making.
    private static Entity Ordered(ShootingWorld world, int id, int linksTo, Vector2 at, CreatePolygonBullet? asks = null)
    {
        var em = world.Manager;
        var bullet = em.CreateEntity();
        if (asks is { } polygon)
            em.AddComponent(bullet, polygon);
        em.Place(bullet, at);
        em.AddComponent(bullet, new BulletData { Id = id });
        em.AddComponent(bullet, new BelongsToAbilityGroup { Group = -1 });
        em.AddComponent(bullet, new SourceEntity(world.Owner));
        em.AddComponent(bullet, new Instigator { Value = world.Owner });
        em.AddComponent(bullet, new ConnectingBulletWithOrder { BulletPrefab = Beam, BeConnectBulletId = linksTo });
        em.AddBuffer<ConnectionHubData>(bullet);
        return bullet;
    }

    /// <summary>
    /// The step length matters to askers with a delay, which count it down in elapsed time.
    /// </summary>
    private static void Tick(ShootingWorld world, float dt = 0.1f)
    {
        world.Test.Run<BulletConnectSystem>(dt);
        world.Test.Run<BeginDamageSettleEntityCommandBufferSystem>(dt);
    }

    private static Entity Next(ShootingWorld world, Entity bullet) => world.Manager.GetComponent<ConnectingBulletWithOrder>(bullet).Next;

    [Fact]
    public void Three_ordered_bullets_link_in_two_ticks_and_the_asker_closes_its_polygon_at_the_centroid()
    {
        using var world = new ShootingWorld();
        world.BulletTemplate(Beam);
        world.BulletTemplate(Polygon);
        var em = world.Manager;
        // The links form the ring 1 to 2 to 3 to 1, with the first bullet asking for the polygon.
        var a = Ordered(world, 1, 2, new Vector2(0f, 0f), new CreatePolygonBullet { BulletId = Polygon });
        var b = Ordered(world, 2, 3, new Vector2(3f, 0f));
        var c = Ordered(world, 3, 1, new Vector2(0f, 3f));

        Tick(world);
        // After one tick the second bullet is still unlinked, so the ring is open and no polygon
        // may be made.
        Assert.Equal((b, Entity.Null, a), (Next(world, a), Next(world, b), Next(world, c)));
        Assert.Equal(Entity.Null, em.GetComponent<CreatePolygonBullet>(a).BulletEntity);

        Tick(world);
        Assert.Equal(c, Next(world, b));
        var polygon = em.GetComponent<CreatePolygonBullet>(a).BulletEntity;
        Assert.True(em.Exists(polygon));
        // The centroid is the mean of the corners: (0 + 3 + 0) / 3 and (0 + 0 + 3) / 3.
        Assert.Equal(new Vector2(1f, 1f), em.GetComponent<LocalTranslation>(polygon).Value);
        // The walk starts at the asker's Next and adds the asker last. The corners are world
        // positions, not offsets from the centroid, which would begin with (2, -1).
        Assert.Equal([new Vector2(3f, 0f), new Vector2(0f, 3f), Vector2.Zero], em.GetComponent<PolygonColliderData>(polygon).Points.ToArray());
        Assert.Equal(BulletConnectSystem.PolygonBulletName, em.GetName(polygon));
        // The asker's hub lists the other bullets in walk order and leaves out the asker itself.
        Assert.Equal([b, c], em.GetBuffer<ConnectionHubData>(a).ToArray().Select(h => h.Value).ToArray());

        // The ring is still closed in this tick, so a second polygon would appear here if the
        // asker did not remember its first.
        Tick(world);
        Assert.Single(world.Bullets(), e => em.HasComponent<PolygonColliderData>(e));
    }

    [Fact]
    public void An_asker_waits_its_delay_before_it_makes_its_polygon()
    {
        using var world = new ShootingWorld();
        world.BulletTemplate(Beam);
        world.BulletTemplate(Polygon);
        var em = world.Manager;
        var a = Ordered(world, 1, 2, Vector2.Zero, new CreatePolygonBullet { BulletId = Polygon, DelayTime = 0.5f });
        // Two bullets that link to each other are already a closed ring, so a polygon can come
        // from them.
        var b = Ordered(world, 2, 1, new Vector2(2f, 0f));

        // Five steps of 0.1 use up the delay of 0.5 without a polygon; the sixth makes it.
        for (int tick = 0; tick < 5; tick++)
        {
            Tick(world, 0.1f);
            Assert.Equal(Entity.Null, em.GetComponent<CreatePolygonBullet>(a).BulletEntity);
        }
        Tick(world, 0.1f);
        Assert.NotEqual(Entity.Null, em.GetComponent<CreatePolygonBullet>(a).BulletEntity);
        Assert.Equal(b, Next(world, a));
    }

    [Fact]
    public void A_walk_around_a_loop_that_misses_the_asker_ends_without_a_polygon()
    {
        using var world = new ShootingWorld();
        var em = world.Manager;
        var asker = Ordered(world, 1, 2, Vector2.Zero);
        var b = Ordered(world, 2, 3, Vector2.One);
        var c = Ordered(world, 3, 2, Vector2.UnitX);
        // The links are written by hand: the asker leads into b and c, which point at each other,
        // so the walk never comes back to its start.
        em.GetComponentRef<ConnectingBulletWithOrder>(asker).Next = b;
        em.GetComponentRef<ConnectingBulletWithOrder>(b).Next = c;
        em.GetComponentRef<ConnectingBulletWithOrder>(c).Next = b;
        var points = default(FixedList512Bytes<Vector2>);

        Assert.False(BulletConnectSystem.WalkClosed(asker, em.GetComponentLookup<ConnectingBulletWithOrder>(true),
            em.GetComponentLookup<WorldTransform>(true), ref points));
        // Only the cap on points stops this walk. The list is filled up to it even though the
        // result is false, so a caller must check the result before using the points.
        Assert.Equal(BulletConnectSystem.MaxPolygonPoints, points.Length);
    }

    [Fact]
    public void A_beam_stretches_between_its_ends_and_ends_when_one_is_gone()
    {
        using var world = new ShootingWorld();
        var em = world.Manager;
        var start = em.CreateEntity();
        em.Place(start, new Vector2(1f, 1f));
        var end = em.CreateEntity();
        em.Place(end, new Vector2(1f, 5f));
        var beam = em.CreateEntity();
        em.Place(beam, Vector2.Zero, rotation: 45f);
        // The length of 9, the offset and the rotation of 45 degrees match none of the expected
        // values, so each has to be overwritten.
        em.AddComponent(beam, new BoxColliderData { Extent = new Vector2(0.2f, 9f), Offset = Vector2.One });
        em.AddComponent(beam, new ConnectingBullet { Start = start, End = end });

        world.Test.Run<BulletConnectMovementSystem>();

        // The ends lie 4 apart, and the extent is a half size, so the length becomes 2. The width
        // of 0.2 is kept and the offset is cleared.
        Assert.Equal(new BoxColliderData { Extent = new Vector2(0.2f, 2f) }, em.GetComponent<BoxColliderData>(beam));
        Assert.Equal(new Vector2(1f, 3f), em.GetComponent<LocalTranslation>(beam).Value);
        // The beam runs straight up the Y axis, which is heading 0.
        Assert.Equal(0f, em.GetComponent<LocalRotation>(beam).Value, 3);

        // The end entity still exists; losing its transform is enough to count as gone.
        em.RemoveComponent<WorldTransform>(end);
        world.Test.Run<BulletConnectMovementSystem>();
        world.Test.Run<BeginDamageSettleEntityCommandBufferSystem>();
        Assert.True(em.HasComponent<DyingTag>(beam));
    }

    [Fact]
    public void A_parabola_line_whose_bullet_is_gone_ends()
    {
        using var world = new ShootingWorld();
        var em = world.Manager;
        var line = em.CreateEntity();
        // The bullet named here is a bare entity: it exists but carries no bullet components, and
        // the line treats that as gone.
        em.AddComponent(line, new ConnectingMaterialSelect { Bullet = em.CreateEntity() });

        Tick(world);

        Assert.True(em.HasComponent<DyingTag>(line));
    }
}
