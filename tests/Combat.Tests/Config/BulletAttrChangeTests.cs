/*
 * Applies attribute changes by type number through CombatUtils.ChangeBulletAttr and reads the
 * result straight from the bullet's components. The first argument is the amount or id, and an
 * optional second one is a flag or a further value. The last parameter scales negative amounts. No
 * command buffer is involved, so a change is visible as soon as the call returns, and later calls
 * build on earlier ones.
 */
using Combat.Common;
using Combat.Config;
using Combat.Config.Rows;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Config;

[Collection(ProcessWideState.Name)]
public sealed class BulletAttrChangeTests
{
    /// <summary>
    /// The bullet also gets a Movable, since the speed change edits that component and not the
    /// bullet record.
    /// </summary>
    private static Entity Bullet(EntityManager em, BulletData data)
    {
        var bullet = em.CreateEntity();
        em.AddComponent(bullet, data);
        em.AddComponent(bullet, new Movable { maxSpeed = 4f });
        return bullet;
    }

    /// <summary>
    /// From a base of 10: 5 with the flag adds to 15; -0.5 is first halved by the factor to -0.25,
    /// giving 10 * 0.75 = 7.5; -2 would give -10 and is held at 0. NaN ends at 0 as well.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5f, 1f }, 1f, 15f)]
    [InlineData(new[] { -0.5f }, 0.5f, 7.5f)]
    [InlineData(new[] { -2f }, 1f, 0f)]
    [InlineData(new[] { float.NaN }, 1f, 0f)]
    public void A_life_change_adds_with_the_flag_else_multiplies_and_never_goes_below_0(float[] args, float negativeMul, float life)
    {
        using var world = new World("bullet");
        var bullet = Bullet(world.Manager, new BulletData { maxLifetime = 10f });

        CombatUtils.ChangeBulletAttr(world.Manager, bullet, 2, args, negativeMul);

        Assert.Equal(life, world.Manager.GetComponent<BulletData>(bullet).maxLifetime);
    }

    /// <summary>
    /// Here the flag works the other way round than for the lifetime: without it the amount is cut
    /// to a whole number and added (3 + 2 = 5 for 2.9), with it the count is multiplied (3 * 2 =
    /// 6). A count of 0 means unlimited and stays 0, and 3 - 5 stops at 0.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 2f }, 0)]
    [InlineData(3, new[] { 2.9f }, 5)]
    [InlineData(3, new[] { -5f }, 0)]
    [InlineData(3, new[] { 2f, 1f }, 6)]
    public void A_hit_change_leaves_unlimited_bullets_alone(int hits, float[] args, int expected)
    {
        using var world = new World("bullet");
        var bullet = Bullet(world.Manager, new BulletData { maxHitCount = hits });

        CombatUtils.ChangeBulletAttr(world.Manager, bullet, 3, args, 1f);

        Assert.Equal(expected, world.Manager.GetComponent<BulletData>(bullet).maxHitCount);
    }

    [Fact]
    public void Damage_speed_and_kind_changes_edit_the_bullet_record_and_33_needs_no_argument()
    {
        using var world = new World("bullet");
        var em = world.Manager;
        var bullet = Bullet(em, new BulletData { damage = 10f, DamageFlags = DamageFlag.IsCritical });

        // Without the flag type 7 raises the damage itself, 10 * 1.5 = 15; with the flag, in the
        // next call, it adds 0.25 to extendDamageRate and leaves the damage alone.
        CombatUtils.ChangeBulletAttr(em, bullet, 7, [0.5f], 1f);
        CombatUtils.ChangeBulletAttr(em, bullet, 7, [0.25f, 1f], 1f);
        CombatUtils.ChangeBulletAttr(em, bullet, 13, [-2f], 0.5f);
        CombatUtils.ChangeBulletAttr(em, bullet, 1, [0.5f], 1f);
        // Type 33 adds a damage flag to those already set, so IsCritical must survive it.
        CombatUtils.ChangeBulletAttr(em, bullet, 33, [], 1f);

        var data = em.GetComponent<BulletData>(bullet);
        Assert.Equal((15f, 0.25f, -1f), (data.damage, data.extendDamageRate, data.MagicDamage));
        Assert.Equal(DamageFlag.IsCritical | DamageFlag.IgnoreShield, data.DamageFlags);
        Assert.Equal(6f, em.GetComponent<Movable>(bullet).maxSpeed);
    }

    [Fact]
    public void Bonus_buff_and_knock_back_changes_add_what_they_need()
    {
        using var world = new World("bullet");
        var em = world.Manager;
        var bullet = Bullet(em, default);

        // Types 11 and 28 share one component that the bullet lacks at first: the first call adds
        // it, and the second must keep the 0.3 already stored there.
        CombatUtils.ChangeBulletAttr(em, bullet, 11, [0.3f], 1f);
        CombatUtils.ChangeBulletAttr(em, bullet, 28, [-1f], 0.5f);
        // Ids travel as floats and lose their fraction, so 701.9 becomes buff 701.
        CombatUtils.ChangeBulletAttr(em, bullet, 4, [701.9f], 1f);
        // The negative factor touches the force, -2 * 0.5 = -1, but not the second value, which
        // stays 3.
        CombatUtils.ChangeBulletAttr(em, bullet, 5, [-2f, 3f], 0.5f);

        Assert.Equal(new BuffAddBulletAttr { CritDamage = 0.3f, SummonDmgIncRateEquip = -0.5f }, em.GetComponent<BuffAddBulletAttr>(bullet));
        Assert.Equal(new AddBuffWhenHit { BuffId = 701 }, Assert.Single(em.GetBuffer<AddBuffWhenHit>(bullet).ToArray()));
        Assert.Equal(new KnockBackWhenHit { force = -1f, deltaPerSecond = 3f }, em.GetComponent<KnockBackWhenHit>(bullet));
    }

    [Fact]
    public void Rebound_and_attraction_changes_need_their_component_or_toggle_it()
    {
        using var world = new World("bullet");
        var em = world.Manager;
        var plain = Bullet(em, default);
        var attracting = Bullet(em, default);
        em.AddComponent(attracting, new AttractObject { Speed = 2f });

        CombatUtils.ChangeBulletAttr(em, plain, 31, [1f], 1f);
        CombatUtils.ChangeBulletAttr(em, attracting, 31, [-3f], 1f);
        CombatUtils.ChangeBulletAttr(em, plain, 29, [1f], 1f);
        // Has to be read between the two calls, because the second one takes the tag away again.
        bool added = em.HasComponent<ReboundOnHitBoundTag>(plain);
        CombatUtils.ChangeBulletAttr(em, plain, 29, [0f], 1f);

        // Type 31 only edits an attraction that is already there: the plain bullet gains none, and
        // the other one's speed stops at 0 instead of turning negative.
        Assert.False(em.HasComponent<AttractObject>(plain));
        Assert.Equal(0f, em.GetComponent<AttractObject>(attracting).Speed);
        Assert.True(added);
        Assert.False(em.HasComponent<ReboundOnHitBoundTag>(plain));
    }

    [Fact]
    public void Type_8_adds_a_whole_bullet_effect_at_once()
    {
        var loader = new FakeResourceLoader().With<IChangeScaleDef>(new ChangeScaleRow { Id = 40, Cd = 1f, ScaleDelta = 0.2f, MaxTimes = 3 });
        // Type 8 looks its argument up as an effect id in the config tables, so this test needs a
        // combat world with a loader instead of a bare one.
        using var world = new CombatTestWorld(loader);
        var bullet = Bullet(world.Manager, default);

        CombatUtils.ChangeBulletAttr(world.Manager, bullet, 8, [40f], 1f);

        Assert.Equal(new ChangeScale { cdMax = 1f, delta = 0.2f, maxTimes = 3 }, world.Manager.GetComponent<ChangeScale>(bullet));
    }
}
