/*
 * Drives CombatUtils.ChangeShooterAttr against a hand-built shooter entity and reads its
 * components back. The type number picks what changes: 1 the clip, 2 the reload time by an amount,
 * 3 the random range modifier, 4 the volley time by a factor, 5 the reload time by a factor. The
 * closing bool takes a change back. Each test owns a fresh World, so no entity passes from one to
 * the next.
 */
using Combat.Buffs.Components;
using Combat.Config;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Config;

[Collection(ProcessWideState.Name)]
public sealed class ShooterAttrChangeTests
{
    private static Entity Shooter(EntityManager em, BulletShooterData data, float? reduceNegative = null)
    {
        var shooter = em.CreateEntity();
        em.AddComponent(shooter, data);
        if (reduceNegative is float mul)
            em.AddComponent(shooter, new ReduceNegativeAttr { Mul = mul });
        return shooter;
    }

    /// <summary>
    /// The clip starts at 3, and clip and ammo move by the same whole amount. -1.9 counts as -1, so
    /// 3 and 3 become 2 and 2; one round minus 3 would be -2 and stops at 0; an empty clip stays
    /// empty although its capacity grows to 5.
    /// </summary>
    [Theory]
    [InlineData(0, 2f, 5, 0)]
    [InlineData(2, 2f, 5, 4)]
    [InlineData(1, -3f, 0, 0)]
    [InlineData(3, -1.9f, 2, 2)]
    public void A_clip_change_grows_the_ammo_only_of_a_loaded_clip_and_never_below_empty(int ammo, float v, int clip, int expectedAmmo)
    {
        using var world = new World("shooter");
        var shooter = Shooter(world.Manager, new BulletShooterData { clipCapacity = 3, remainingAmmo = ammo });

        CombatUtils.ChangeShooterAttr(world.Manager, shooter, 1, [v], false);

        var data = world.Manager.GetComponent<BulletShooterData>(shooter);
        Assert.Equal((clip, expectedAmmo), (data.clipCapacity, data.remainingAmmo));
    }

    /// <summary>
    /// Type 2 subtracts: 5 - 2 = 3, and the undo adds the 2 back. Type 5 multiplies: 5 * 0.5 = 2.5
    /// is lifted to the minimum 4, and the undo gives 4 / 0.5 = 8, because the part cut off is not
    /// remembered.
    /// </summary>
    [Theory]
    [InlineData(2, 3f, 5f)]
    [InlineData(5, 4f, 8f)]
    public void A_reload_time_change_undoes_itself_unless_the_minimum_stopped_it(int type, float changed, float undone)
    {
        using var world = new World("shooter");
        var em = world.Manager;
        var shooter = Shooter(em, new BulletShooterData { reloadCdMax = 5f, reloadCd = 5f, reloadCdMin = type == 2 ? 1f : 4f });
        float v = type == 2 ? 2f : 0.5f;

        CombatUtils.ChangeShooterAttr(em, shooter, type, [v], false);
        var once = em.GetComponent<BulletShooterData>(shooter);
        CombatUtils.ChangeShooterAttr(em, shooter, type, [v], true);

        Assert.Equal((changed, changed), (once.reloadCdMax, once.reloadCd));
        Assert.Equal(undone, em.GetComponent<BulletShooterData>(shooter).reloadCdMax, 4);
    }

    /// <summary>
    /// The minimum 1 is held against the resulting time, 10 * 0.5 = 5, and not against the factor
    /// 0.5, which would itself be raised to 1 and change nothing.
    /// </summary>
    [Fact]
    public void A_reload_factor_is_bounded_as_a_time_so_a_halving_and_its_undo_cancel_out()
    {
        using var world = new World("shooter");
        var em = world.Manager;
        var shooter = Shooter(em, new BulletShooterData { reloadCdMax = 10f, reloadCd = 10f, reloadCdMin = 1f });

        CombatUtils.ChangeShooterAttr(em, shooter, 5, [0.5f], false);
        Assert.Equal(5f, em.GetComponent<BulletShooterData>(shooter).reloadCdMax);
        CombatUtils.ChangeShooterAttr(em, shooter, 5, [0.5f], true);
        Assert.Equal(10f, em.GetComponent<BulletShooterData>(shooter).reloadCdMax);
    }

    /// <summary>
    /// The negative factor multiplies the slowing factor itself: 2 * 0.5 = 1 leaves 0.5 as it is, 3
    /// * 0.5 = 1.5 gives 0.75. The countdown of 0.4 drops only when the new maximum falls below it,
    /// as 0.25 does.
    /// </summary>
    [Theory]
    [InlineData(0.5f, null, 0.25f, 0.25f)]
    [InlineData(2f, 0.5f, 0.5f, 0.4f)]
    [InlineData(3f, 0.5f, 0.75f, 0.4f)]
    public void A_volley_time_factor_scales_slowdowns_by_the_negative_factor_and_caps_the_countdown(float v, float? reduce, float max, float cd)
    {
        using var world = new World("shooter");
        var shooter = Shooter(world.Manager, new BulletShooterData { shootCdMax = 0.5f, shootCd = 0.4f }, reduce);

        CombatUtils.ChangeShooterAttr(world.Manager, shooter, 4, [v], false);

        var data = world.Manager.GetComponent<BulletShooterData>(shooter);
        Assert.Equal((max, cd), (data.shootCdMax, data.shootCd));
    }

    /// <summary>
    /// -2 * 0.5 = -1 lengthens 5 to 6. Comparisons with NaN are false, so 5 - 10 = -5 stands under
    /// a NaN minimum and the countdown keeps its 4 under a NaN maximum; Math.Max or Math.Min would
    /// spread the NaN instead.
    /// </summary>
    [Fact]
    public void Negative_values_are_scaled_and_NaN_neither_bounds_nor_caps()
    {
        using var world = new World("shooter");
        var em = world.Manager;
        var weakened = Shooter(em, new BulletShooterData { reloadCdMax = 5f, reloadCd = 5f, reloadCdMin = 1f }, 0.5f);
        var unbounded = Shooter(em, new BulletShooterData { reloadCdMax = 5f, reloadCd = 5f, reloadCdMin = float.NaN });
        var nanMax = Shooter(em, new BulletShooterData { reloadCdMax = 5f, reloadCd = 4f, reloadCdMin = 1f });

        CombatUtils.ChangeShooterAttr(em, weakened, 2, [-2f], false);
        CombatUtils.ChangeShooterAttr(em, unbounded, 2, [10f], false);
        CombatUtils.ChangeShooterAttr(em, nanMax, 2, [float.NaN], false);

        Assert.Equal(6f, em.GetComponent<BulletShooterData>(weakened).reloadCdMax);
        Assert.Equal(-5f, em.GetComponent<BulletShooterData>(unbounded).reloadCdMax);
        Assert.Equal(4f, em.GetComponent<BulletShooterData>(nanMax).reloadCd);
    }

    [Fact]
    public void The_range_modifier_is_added_or_overwritten_and_taken_back()
    {
        using var world = new World("shooter");
        var em = world.Manager;
        var shooter = Shooter(em, default);

        CombatUtils.ChangeShooterAttr(em, shooter, 3, [4f], false);
        // Radius 6 replaces 4 instead of adding up to 10, and the undo removes the whole component
        // rather than bringing 4 back.
        CombatUtils.ChangeShooterAttr(em, shooter, 3, [6f], false);
        Assert.Equal(6f, em.GetComponent<TargetSelectModifierRandomInRange>(shooter).radius);
        CombatUtils.ChangeShooterAttr(em, shooter, 3, [6f], true);
        Assert.False(em.HasComponent<TargetSelectModifierRandomInRange>(shooter));
    }

    [Fact]
    public void A_change_without_an_argument_is_reported_and_changes_nothing_while_unknown_types_are_silent()
    {
        using var world = new World("shooter");
        using var log = new LogCapture();
        var data = new BulletShooterData { clipCapacity = 3, remainingAmmo = 3 };
        var shooter = Shooter(world.Manager, data);

        CombatUtils.ChangeShooterAttr(world.Manager, shooter, 1, [], false);
        // This call lacks an argument too, so the single captured line shows that an unknown type
        // is not reported.
        CombatUtils.ChangeShooterAttr(world.Manager, shooter, 6, [], false);

        Assert.Equal(data, world.Manager.GetComponent<BulletShooterData>(shooter));
        Assert.Contains("type 1 has no argument", Assert.Single(log.Lines).Message);
    }
}
