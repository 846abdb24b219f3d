/*
 * Tests BulletUtils.CreateBullet and its neighbours: what a new bullet takes from its template,
 * its shooter, the hero's stats and the entity it springs from. Most tests dress the shooter,
 * owner or template of a ShootingWorld with components, call the Create helper and read the bullet
 * back. Creation also writes to the shooter, as with generator states, the knife ring and the
 * follower list, so several tests look there too. Angles are in degrees, clockwise from +y: 0
 * faces +y and 90 faces +x.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Damage.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;
using Mathematics;

namespace Combat.Tests.Shooting;

[Collection(ProcessWideState.Name)]
public sealed class BulletCreationTests
{
    /// <summary>
    /// The world's owner serves as source, stat source and instigator at once, and the source
    /// position is fixed at the origin. Tests that need these to differ call CreateBullet
    /// themselves.
    /// </summary>
    private static Entity Create(ShootingWorld world, Entity shooter, Vector2 spawn, Vector2 target, float angle, Entity? template = null)
    {
        var source = new SourceEntity(world.Owner);
        var stats = new StatSource { Value = world.Owner };
        return BulletUtils.CreateBullet(world.Manager, template ?? world.Template, shooter, Vector2.Zero, spawn, target, angle,
            source, stats, Entity.Null, new Instigator { Value = world.Owner });
    }

    /// <summary>
    /// Compares each axis within 0.0001, because turned vectors carry rounding errors from sine and
    /// cosine.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 1e-4f);
        Assert.Equal(expected.Y, actual.Y, 1e-4f);
    }

    /// <summary>
    /// The test repeats the draws with generators of the same seeds. A change in the order or
    /// number of draws during creation breaks the expected values or the final states, even if each
    /// formula stays right.
    /// </summary>
    [Fact]
    public void The_random_aim_point_heading_speed_and_acceleration_come_from_the_shooters_generators_in_turn()
    {
        using var world = new ShootingWorld();
        var em = world.Manager;
        var shooter = world.EveryTickShooter();
        em.AddComponent(shooter, new SelectTargetRandomPos { Radius = 2f, RandomRange = 1f, Random = new SeededRandom { state = 12345u }, ShootAngleRandom = new Vector2(-10f, 10f) });
        em.AddComponent(shooter, new ShootRandomSpeed { Min = 0.5f, Max = 1.5f, Random = new SeededRandom { state = 777u } });
        em.AddComponent(shooter, new ShootAddAcceleration { RandomX = new Vector2(1f, 3f), RandomY = new Vector2(-1f, 1f), Random = new SeededRandom { state = 4242u }, ResidenceTime = 0.3f });

        var bullet = Create(world, shooter, new Vector2(1f, 1f), new Vector2(0f, 10f), 30f);

        var aimDraws = new SeededRandom { state = 12345u };
        // The first two draws shift the aim point and the third turns the heading, so they must be
        // taken in this order.
        float r1 = aimDraws.NextFloat(), r2 = aimDraws.NextFloat(), r3 = aimDraws.NextFloat();
        // The aim point lies Radius 2 from the target along the shooting angle of 30 degrees, then
        // moves by up to half of RandomRange on each axis, here -0.5 to 0.5.
        var aim = new Vector2(0f, 10f) + 2f * MathUtils.AngleToVec2(30f) + new Vector2(r1 - 0.5f, r2 - 0.5f);
        // A draw of 0 gives 20 degrees, 0.5 gives 30, and a draw near 1 comes close to 40.
        float heading = 30f + (-10f + 20f * r3);
        var speedDraws = new SeededRandom { state = 777u };
        // The factor runs from Min 0.5 up to Max 1.5, a span of one, so the draw is added as it
        // is.
        float speed = ShootingWorld.BulletSpeed * (0.5f + speedDraws.NextFloat());
        var accelerationDraws = new SeededRandom { state = 4242u };
        float x = 1f + 2f * accelerationDraws.NextFloat();
        float y = -1f + 2f * accelerationDraws.NextFloat();

        Near(aim, em.GetComponent<MoveToPos>(bullet).Value);
        Assert.Equal(heading, em.GetComponent<Movement>(bullet).rotation, 1e-4f);
        Assert.Equal(speed, em.GetComponent<Movable>(bullet).maxSpeed, 1e-4f);
        // The initial data has to hold the drawn speed and not the template's.
        Assert.Equal(speed, em.GetComponent<BulletInitialData>(bullet).maxSpeed, 1e-4f);
        Near(speed * MathUtils.AngleToVec2(heading), em.GetComponent<Movement>(bullet).velocity);
        var change = em.GetComponent<VelocityChange>(bullet);
        // The drawn acceleration is meant in the bullet's own frame, so it is turned by the final
        // heading, including the random part of it.
        Near(MathUtils.Rotate(new Vector2(x, y), heading), change.velocity);
        Assert.Equal(0.3f, change.ResidenceTime);
        // The advanced states must be written back to the shooter; otherwise the next bullet would
        // repeat the same draws.
        Assert.Equal(aimDraws.state, em.GetComponent<SelectTargetRandomPos>(shooter).Random.state);
        Assert.Equal(speedDraws.state, em.GetComponent<ShootRandomSpeed>(shooter).Random.state);
        Assert.Equal(accelerationDraws.state, em.GetComponent<ShootAddAcceleration>(shooter).Random.state);
    }

    /// <summary>
    /// Disabled stops only the shift of the aim point, which stays at (3, 4) in spite of Radius and
    /// RandomRange. Both ends of the angle range are 5, so the heading is 0 + 5 whatever is drawn.
    /// </summary>
    [Fact]
    public void A_disabled_random_aim_still_turns_the_heading_and_marks_the_aim_point_on_the_ground()
    {
        using var world = new ShootingWorld();
        var em = world.Manager;
        var marker = em.CreateEntity();
        em.AddComponent<Prefab>(marker);
        var shooter = world.EveryTickShooter();
        em.AddComponent(shooter, new SelectTargetRandomPos { Disabled = true, Radius = 2f, RandomRange = 1f, Random = new SeededRandom { state = 99u }, ShootAngleRandom = new Vector2(5f, 5f), IndicatorPrefab = marker, Scale = 0.5f });

        var bullet = Create(world, shooter, Vector2.Zero, new Vector2(3f, 4f), 0f);

        Assert.Equal(new Vector2(3f, 4f), em.GetComponent<MoveToPos>(bullet).Value);
        Assert.Equal(5f, em.GetComponent<Movement>(bullet).rotation);
        // The marker template has neither of these components, so the one match is the copy placed
        // for this bullet, tied to it as its source.
        var placed = Assert.Single(em.Query().Read<LinkSource>().Read<LocalScale>().Build().ToEntityArray());
        Assert.Equal(bullet, em.GetComponent<SourceEntity>(placed).Value);
        Assert.Equal(new Vector2(3f, 4f), em.GetComponent<LocalTranslation>(placed).Value);
        Assert.Equal(0.5f, em.GetComponent<LocalScale>(placed).Value);
    }

    /// <summary>
    /// The ignored share is set for attribute 34 only, so it lowers the speed bonus while radius
    /// and lifetime keep their full bonuses.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f)]  // no hero stats: the template's speed
    [InlineData(true, 0.5f)]   // the hero's bullet speed bonus
    [InlineData(true, 1f)]     // a template that ignores all of the bonus
    public void The_heros_bullet_bonuses_scale_size_speed_and_life_less_what_the_template_ignores(bool hero, float ignoredShare)
    {
        using var world = new ShootingWorld();
        var em = world.Manager;
        var template = world.BulletTemplate(600001, maxLifetime: 2f);
        em.AddComponent(template, new SphereColliderData { Radius = 0.4f });
        // The initial radius has to agree with the collider's 0.4, since both are expected to grow
        // by the same factor.
        em.SetComponent(template, new BulletInitialData { maxSpeed = ShootingWorld.BulletSpeed, radius = 0.4f, visualScale = 1f });
        var ignore = default(IgnoreAttribute);
        // The share is passed as text, so the invariant culture keeps it "0.5" on machines that
        // write decimals with a comma.
        ignore.AddIgnore(["34", ignoredShare.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        em.SetComponent(template, ignore);
        if (hero)
            em.AddComponent(world.Owner, new StatPlayer { BltRadIncRate = 0.5f, BltSpdIncRate = 1f, BltDurIncRate = 0.25f });

        var bullet = Create(world, world.EveryTickShooter(), Vector2.Zero, Vector2.UnitY, 0f, template);

        // The expected share is cut to a whole number of 255ths: 0.5 becomes 127/255, about 0.498,
        // and the factor about 1.502, not 1.5. A share of 1 is exactly 255/255 and leaves a factor
        // of 1.
        float speedFactor = hero ? 1f + 1f * (1f - (int)(ignoredShare * 255f) / 255f) : 1f;
        Assert.Equal(ShootingWorld.BulletSpeed * speedFactor, em.GetComponent<Movable>(bullet).maxSpeed, 1e-5f);
        // With the hero 0.4 × (1 + 0.5) = 0.6, and below for life 2 × (1 + 0.25) = 2.5.
        Assert.Equal(hero ? 0.6f : 0.4f, em.GetComponent<SphereColliderData>(bullet).Radius, 1e-6f);
        Assert.Equal(hero ? 2.5f : 2f, em.GetComponent<BulletData>(bullet).maxLifetime, 1e-6f);
        Assert.Equal(hero ? 0.6f : 0.4f, em.GetComponent<BulletInitialData>(bullet).radius, 1e-6f);
    }

    [Fact]
    public void A_bullet_learns_its_shooter_owner_side_and_template()
    {
        using var world = new ShootingWorld();
        var em = world.Manager;
        var shooter = world.EveryTickShooter();
        em.AddComponent<BelongsToEnemy>(shooter);
        em.AddComponent<TargetSelectPlayer>(shooter);
        // An entity that is already destroyed, passed as the instigator to see what the bullet
        // gets in its place.
        var gone = em.CreateEntity();
        em.DestroyEntity(gone);

        // Called directly to tell the points apart: (2, 2) is the source position, (1, 0) the
        // spawn point and the origin the target.
        var bullet = BulletUtils.CreateBullet(em, world.Template, shooter, new Vector2(2f, 2f), new Vector2(1f, 0f), Vector2.Zero, 90f,
            new SourceEntity(world.Owner), new StatSource { Value = world.Owner }, Entity.Null, new Instigator { Value = gone });

        Assert.Equal(world.Template, em.GetComponent<BelongToPrefab>(bullet).Prefab);
        Assert.Equal("bullet", em.GetName(bullet));
        Assert.Equal(shooter, em.GetComponent<BulletData>(bullet).Shooter);
        Assert.True(em.HasComponent<BelongsToEnemy>(bullet));
        Assert.True(em.HasComponent<LinkInstigator>(bullet));
        Assert.True(em.HasComponent<TargetSelectPlayer>(bullet));
        // The dead instigator is not taken over; the bullet gets the living owner.
        Assert.Equal(world.Owner, em.GetComponent<Instigator>(bullet).Value);
        Assert.Equal(new Vector2(2f, 2f), em.GetComponent<SourcePosition>(bullet).Value);
        Assert.Equal(new Vector2(1f, 0f), em.GetComponent<LocalTranslation>(bullet).Value);
        Assert.Equal(90f, em.GetComponent<LocalRotation>(bullet).Value);
        // The velocity follows the angle of 90 degrees, which is +x, and not the direction from
        // spawn point to target, which is -x.
        Near(new Vector2(ShootingWorld.BulletSpeed, 0f), em.GetComponent<Movement>(bullet).velocity);
    }

    /// <summary>
    /// The owner's bonus doubles the top speed of both bullets to 10. The missile still starts at
    /// its own 1.5 along +y, so the bonus does not touch the launch speed.
    /// </summary>
    [Fact]
    public void A_missile_launches_at_its_initial_speed_and_a_template_without_movement_only_gets_its_speed()
    {
        using var world = new ShootingWorld();
        var em = world.Manager;
        em.AddComponent(world.Template, new MissileMovement { InitialSpeed = 1.5f });
        var still = world.BulletTemplate(600002);
        // Creation must neither fail on the lack of this component nor add it to the bullet.
        em.RemoveComponent<Movement>(still);
        em.AddComponent(world.Owner, new StatPlayer { BltSpdIncRate = 1f });
        var shooter = world.EveryTickShooter();

        var missile = Create(world, shooter, Vector2.Zero, Vector2.UnitY, 0f);
        var plain = Create(world, shooter, Vector2.Zero, Vector2.UnitY, 0f, still);

        Near(new Vector2(0f, 1.5f), em.GetComponent<Movement>(missile).velocity);
        Assert.Equal(10f, em.GetComponent<Movable>(missile).maxSpeed);
        Assert.False(em.HasComponent<Movement>(plain));
        Assert.Equal(10f, em.GetComponent<Movable>(plain).maxSpeed);
    }

    /// <summary>
    /// The generator is left at its default, so nothing is drawn: the lower ends 2 and 1 form the
    /// vector (2, 1), and the upper ends of 9 must not show.
    /// </summary>
    [Fact]
    public void Without_a_generator_the_acceleration_is_the_lower_ends_turned_by_the_heading()
    {
        using var world = new ShootingWorld();
        var shooter = world.EveryTickShooter();
        world.Manager.AddComponent(shooter, new ShootAddAcceleration { RandomX = new Vector2(2f, 9f), RandomY = new Vector2(1f, 9f) });

        var bullet = Create(world, shooter, Vector2.Zero, Vector2.UnitY, 90f);

        // Turned clockwise by 90 degrees: +x becomes -y and +y becomes +x.
        Near(new Vector2(1f, -2f), world.Manager.GetComponent<VelocityChange>(bullet).velocity);
    }

    /// <summary>
    /// The spawn point (2, -1) lies (0, -1) from the source at (2, 0). Turned back by the source's
    /// 90 degrees this is (1, 0), and the heading of 120 becomes 120 - 90 = 30.
    /// </summary>
    [Fact]
    public void A_bullet_that_sits_on_its_source_takes_its_place_and_rotation_in_the_sources_frame()
    {
        using var world = new ShootingWorld();
        var em = world.Manager;
        em.SetComponent(world.Owner, new WorldTransform { Position = new Vector2(2f, 0f), Rotation = 90f, Scale = 1f });
        em.AddComponent<SyncSourceTranslation>(world.Template);
        em.AddComponent<SyncSourceRotation>(world.Template);
        var shooter = world.EveryTickShooter();
        em.AddComponent<SyncSourceRotation>(shooter);

        var bullet = Create(world, shooter, new Vector2(2f, -1f), Vector2.Zero, 120f);

        // A source facing +x has its right-hand side, its own +x, towards -y.
        Near(new Vector2(1f, 0f), em.GetComponent<LocalTranslation>(bullet).Value);
        Assert.Equal(30f, em.GetComponent<LocalRotation>(bullet).Value, 1e-5f);
        // The world transform holds the true spawn point at once, though the local values are
        // relative to the source.
        Assert.Equal(new Vector2(2f, -1f), em.GetComponent<WorldTransform>(bullet).Position);
    }

    [Fact]
    public void Scale_changes_compound_and_reach_every_shape()
    {
        using var world = new ShootingWorld();
        var em = world.Manager;
        var bullet = em.CreateEntity();
        em.AddComponent(bullet, new LocalScale { Value = 1f });
        em.AddComponent(bullet, new BulletInitialData { radius = 1f, visualScale = 1f, extent = Vector2.One, offsetY = 1f });
        em.AddComponent(bullet, new BoxColliderData { Extent = Vector2.One, Offset = new Vector2(0f, 1f) });
        em.AddComponent(bullet, new SectorColliderData { RadiusInner = 1f, RadiusOutter = 2f, Angle = 90f });
        em.AddComponent(bullet, new FadeOut { Duration = 1f, TargetValue = 3f });
        em.AddComponent(bullet, new PathOrbit { InitialRadius = 2f, Radius = 7f });

        // Each call multiplies by 1 + 0.5, so two calls give 1.5 × 1.5 = 2.25 and not 2.
        BulletUtils.ChangeScale(em, bullet, 0.5f);
        BulletUtils.ChangeScale(em, bullet, 0.5f);

        Assert.Equal(2.25f, em.GetComponent<LocalScale>(bullet).Value);
        var initial = em.GetComponent<BulletInitialData>(bullet);
        Assert.Equal((2.25f, 2.25f, new Vector2(2.25f), 2.25f), (initial.radius, initial.visualScale, initial.extent, initial.offsetY));
        Assert.Equal(new BoxColliderData { Extent = new Vector2(2.25f), Offset = new Vector2(0f, 2.25f) }, em.GetComponent<BoxColliderData>(bullet));
        // Only the outer radius grows, 2 × 2.25 = 4.5; the inner radius and the angle stay.
        Assert.Equal(new SectorColliderData { RadiusInner = 1f, RadiusOutter = 4.5f, Angle = 90f }, em.GetComponent<SectorColliderData>(bullet));
        Assert.Equal(0f, em.GetComponent<FadeOut>(bullet).TargetValue);
        // The orbit does not compound: the radius is counted from InitialRadius, 2 × 1.5 = 3,
        // after the second call as well, and the 7 it had before is dropped.
        Assert.Equal(3f, em.GetComponent<PathOrbit>(bullet).Radius);
    }

    /// <summary>
    /// The two rows sit on either side of the limit, which is itself not a buff's bullet.
    /// </summary>
    [Theory]
    [InlineData(299999, true)]
    [InlineData(300000, false)]
    public void Ids_below_300000_are_bullets_of_buffs(int id, bool ofBuff) => Assert.Equal(ofBuff, BulletUtils.IsBulletOfBuff(id));

    /// <summary>
    /// Every knife leaves a new template on the ring, and the one before it is destroyed when the
    /// next knife comes. The world's own template is only the starting point and must survive, as
    /// other bullets are made from it.
    /// </summary>
    [Fact]
    public void Each_knife_replaces_its_rings_template_and_the_replaced_one_is_destroyed()
    {
        using var world = new ShootingWorld();
        var em = world.Manager;
        em.AddComponent(world.Template, default(RotateKnifeBulletTag));
        em.AddComponent(world.Owner, new Invincible { StackCount = 0 });
        var shooter = world.EveryTickShooter();
        em.AddComponent(shooter, default(RotateKnife));
        em.AddBuffer<KnifeChild>(shooter);

        var first = Create(world, shooter, Vector2.Zero, Vector2.UnitY, 0f);
        // Read between the two creations, because the second one puts another template in its
        // place.
        var firstTemplate = em.GetComponent<RotateKnife>(shooter).BulletPrefab;
        var second = Create(world, shooter, Vector2.Zero, Vector2.UnitY, 0f);
        var knife = em.GetComponent<RotateKnife>(shooter);

        Assert.False(em.Exists(firstTemplate));
        Assert.True(em.HasComponent<Prefab>(knife.BulletPrefab));
        // KnifeChildCount stands at 1 after two knives, while the buffer holds both, so the two
        // are not interchangeable.
        Assert.Equal(1, knife.KnifeChildCount);
        Assert.Equal([first, second], Array.ConvertAll(em.GetBuffer<KnifeChild>(shooter).ToArray(), k => k.Knife));
        Assert.Equal(shooter, em.GetComponent<RotateKnifeBulletTag>(second).ShooterEntity);
        // The shooter's entity index serves as the layer, so the knives of one ring share it.
        Assert.Equal(shooter.Index, em.GetComponent<CollisionLayerData>(second).CollisionLayer);
        // Each knife adds one to the owner's stack, which began at 0.
        Assert.Equal(2, em.GetComponent<Invincible>(world.Owner).StackCount);
        Assert.True(em.Exists(world.Template));
    }

    /// <summary>
    /// The list holds 63 bullets at most. Two die, and one creation fills only the first dead
    /// place, 10; place 20 keeps its dead entry, the living ones stay where they are and the length
    /// does not change.
    /// </summary>
    [Fact]
    public void A_full_follower_list_gives_the_slot_of_a_destroyed_bullet_to_the_new_one()
    {
        using var world = new ShootingWorld();
        var em = world.Manager;
        var shooter = world.EveryTickShooter();
        em.AddComponent(shooter, default(ResetBulletPos));
        var made = new Entity[63];
        for (int i = 0; i < made.Length; i++)
            made[i] = Create(world, shooter, Vector2.Zero, Vector2.UnitY, 0f);
        em.DestroyEntity(made[10]);
        em.DestroyEntity(made[20]);

        var next = Create(world, shooter, Vector2.Zero, Vector2.UnitY, 0f);

        var bullets = em.GetComponent<ResetBulletPos>(shooter).Bullets;
        Assert.Equal(63, bullets.Length);
        Assert.Equal(next, bullets[10]);
        Assert.Equal(made[20], bullets[20]);
        Assert.Equal(made[62], bullets[62]);
    }
}
