/*
 * Checks what a bullet's hit gives back: reload time for its shooter, an extra effect for the
 * bullet, or health for the instigator. Each test builds a bullet with the shared fixture, adds
 * one reward component, reports entered targets through Touch and runs a whole test.Tick(). It
 * then reads the shooter, the bullet or the hero's damage buffer. Chances are repeatable, because
 * the draw is seeded from the bullet's entity index.
 */
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Resources;
using Combat.Config.Rows;
using Combat.Damage;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;
using Mathematics;
using static Combat.Tests.Damage.BulletFixture;

namespace Combat.Tests.Damage;

[Collection(ProcessWideState.Name)]
public sealed class HitRewardTests
{
    private const int SplitEffect = 7;

    /// <summary>
    /// The reload state sits on the shooter, which the bullet reaches through BulletData.Shooter.
    /// reloadCdMax matters when Value is negative, as the reduction is then a share of it.
    /// </summary>
    private static (Entity Bullet, Entity Shooter) RecoveringBullet(EntityManager em, BulletRecoverShooterCdWhenHit recover,
        float reloadCd, float reloadCdMax = 4f)
    {
        var shooter = em.CreateEntity(typeof(BulletShooterData));
        em.SetComponent(shooter, new BulletShooterData { reloadCd = reloadCd, reloadCdMax = reloadCdMax });
        var bullet = Bullet(em, Hero(em), new BulletData { Shooter = shooter });
        em.AddComponent(bullet, recover);
        return (bullet, shooter);
    }

    /// <summary>
    /// Repeats the draw expected of the system: the first float of a generator seeded with the
    /// bullet's index. It must follow any change to that seeding.
    /// </summary>
    private static float Draw(Entity bullet) => SeededRandom.CreateFromIndex((uint)bullet.Index).NextFloat();

    private static Entity[] Monsters(EntityManager em, int count)
    {
        var monsters = new Entity[count];
        for (int i = 0; i < count; i++)
            monsters[i] = Monster(em);
        return monsters;
    }

    private static float ReloadCd(EntityManager em, Entity shooter) => em.GetComponent<BulletShooterData>(shooter).reloadCd;

    /// <summary>
    /// Of three entered targets two are walked, using up both uses. The reload drops once, from 3
    /// to 2, and not once per target.
    /// </summary>
    [Fact]
    public void A_limit_of_two_uses_stops_the_walk_after_two_entered_targets_and_no_later_tick_passes()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        // Max 2 holds only because the walk stops at two.
        var (bullet, shooter) = RecoveringBullet(em,
            new BulletRecoverShooterCdWhenHit { UseLimitCount = true, LimitCount = 2, Odd = 1f, Value = 1f, Min = 2, Max = 2 }, 3f);
        Touch(em, bullet, StatefulEventState.Enter, Monsters(em, 3));

        test.Tick();
        Assert.Equal(2f, ReloadCd(em, shooter));
        Assert.Equal(0, em.GetComponent<BulletRecoverShooterCdWhenHit>(bullet).LimitCount);

        // Two new targets would meet Min and Max again, so the spent LimitCount is what keeps the
        // reload at 2.
        Touch(em, bullet, StatefulEventState.Enter, Monsters(em, 2));
        test.Tick();
        Assert.Equal(2f, ReloadCd(em, shooter));
    }

    /// <summary>
    /// Odd is set 0.01 below or above the bullet's own draw. Passing in all three ticks takes 3 ×
    /// 0.5 off 3 and leaves 1.5; failing in all three leaves 3. A fresh draw in each tick would not
    /// give this reliably.
    /// </summary>
    [Theory]
    [InlineData(-0.01f, false)]
    [InlineData(0.01f, true)]
    public void The_chance_is_one_draw_per_bullet_that_holds_in_every_tick(float oddAboveDraw, bool passes)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var (bullet, shooter) = RecoveringBullet(em, default, 3f);
        // Set in a second step because Draw needs the index of a bullet that already exists. Max
        // stays 0 and does not keep the single target from passing.
        em.SetComponent(bullet, new BulletRecoverShooterCdWhenHit { Odd = Draw(bullet) + oddAboveDraw, Value = 0.5f });
        for (int tick = 0; tick < 3; tick++)
        {
            Touch(em, bullet, StatefulEventState.Enter, Monster(em));
            test.Tick();
        }
        Assert.Equal(passes ? 1.5f : 3f, ReloadCd(em, shooter), 5);
    }

    /// <summary>
    /// Two targets miss the Min of 3, so the reload stays at 3, yet each one costs a use: 5 - 2 =
    /// 3.
    /// </summary>
    [Fact]
    public void Too_few_entered_targets_pass_nothing_but_spend_the_uses()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var (bullet, shooter) = RecoveringBullet(em,
            new BulletRecoverShooterCdWhenHit { UseLimitCount = true, LimitCount = 5, Odd = 1f, Value = 1f, Min = 3 }, 3f);
        Touch(em, bullet, StatefulEventState.Enter, Monsters(em, 2));
        test.Tick();
        Assert.Equal(3f, ReloadCd(em, shooter));
        Assert.Equal(3, em.GetComponent<BulletRecoverShooterCdWhenHit>(bullet).LimitCount);
    }

    /// <summary>
    /// A positive Value is taken off as it stands. A negative one is a share of reloadCdMax, not of
    /// the time left: 3 - 0.25 × 4 = 2.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.3f, 0f)]   // clamped at the floor, not -0.2
    [InlineData(-0.25f, 3f, 2f)]   // a quarter of the full reload of 4 taken off
    public void A_hit_takes_time_off_the_shooters_reload(float value, float reloadCd, float expected)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var (bullet, shooter) = RecoveringBullet(em, new BulletRecoverShooterCdWhenHit { Odd = 1f, Value = value }, reloadCd);
        Touch(em, bullet, StatefulEventState.Enter, Monster(em));
        test.Tick();
        Assert.Equal(expected, ReloadCd(em, shooter), 5);
    }

    /// <summary>
    /// The bullet starts without a split effect and gains it from the hit. After a single tick
    /// there are three Movable entities, the bullet and its two splits, so the gained effect acted
    /// at once.
    /// </summary>
    [Fact]
    public void An_effect_gained_on_hit_takes_part_in_the_later_steps_of_the_same_tick()
    {
        using var test = new CombatTestWorld(new FakeResourceLoader()
            .With<ISplitHitDef>(new SplitHitRow { Id = SplitEffect, BulletCount = 2, Angle = 30 }));
        var em = test.Manager;
        var bullet = Bullet(em, Hero(em), new BulletData());
        em.AddComponent(bullet, new Movement());
        em.AddComponent(bullet, new Movable { maxSpeed = 1f });
        em.AddComponent(bullet, new BulletAddEffectWhenHit { Odd = 1f, Id = SplitEffect });
        Touch(em, bullet, StatefulEventState.Enter, Monster(em));

        test.Tick();

        Assert.Equal(3, Count<Movable>(em));
    }

    /// <summary>
    /// A negative Value means points, so 20 is cut to the cap of 15. A positive one is a share of
    /// maxHp: 0.1 × 500 = 50, where current health would give 10.
    /// </summary>
    [Theory]
    [InlineData(-20f, 15f, 15f)]
    [InlineData(0.1f, 50f, 50f)]
    [InlineData(0.1f, 80f, 50f)]
    public void A_hit_heals_the_root_instigator_by_points_or_a_share_of_its_health(float value, float cap, float healed)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var hero = Hero(em);
        em.AddComponent(hero, new HealthData { maxHp = 500f, hp = 100f });
        em.AddBuffer<DamageData>(hero);
        var bullet = Bullet(em, hero, new BulletData());
        em.AddComponent(bullet, new HitRecoverHp { Value = value, MaxValue = cap, RemainingCount = 1 });
        Touch(em, bullet, StatefulEventState.Enter, Monster(em));

        test.Tick();

        // The heal is queued as negative damage in the hero's buffer and is still waiting there
        // after the tick.
        var entry = Assert.Single(Entries(em, hero));
        Assert.Equal(-healed, entry.Damage, 4);
        Assert.Equal((6, 4), (entry.type, entry.showType));
        Assert.Equal(0, em.GetComponent<HitRecoverHp>(bullet).RemainingCount);
    }

    /// <summary>
    /// A use is left and a target is entered, but the bullet has lost its StatSource, so the use is
    /// not spent.
    /// </summary>
    [Fact]
    public void A_heal_for_a_missing_stat_source_never_heals_and_keeps_its_count()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var bullet = Bullet(em, Hero(em), new BulletData());
        em.RemoveComponent<StatSource>(bullet);
        em.AddComponent(bullet, new HitRecoverHp { Value = -20f, MaxValue = 100f, RemainingCount = 1, AddBelong = 1 });
        Touch(em, bullet, StatefulEventState.Enter, Monster(em));
        test.Tick();
        Assert.Equal(1, em.GetComponent<HitRecoverHp>(bullet).RemainingCount);
    }
}
