/*
 * Checks the components that count down seconds on a unit and what happens when they run out:
 * invincibility and protection disappear, a delayed unit is enabled, and a unit up for removal
 * starts dying. The tests are written against a Kind, and three helpers translate it into the
 * matching component, so one test body covers several timers. Expected values come from the steps
 * that Tick returns, subtracted just as the timers do it. A nested probe system looks into the
 * middle of a tick to see when the endings take effect.
 */
using Combat.Common.Components;
using Combat.Core;
using Combat.Motion.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class GenericCooldownTests
{
    /// <summary>
    /// A new kind needs a case in WithTimer and an arm in both HasTimer and Remaining. Without them
    /// WithTimer adds no timer, and the other two fall through to BulletProtection.
    /// </summary>
    public enum Kind { Invincible, LifeSaved, DelayDestroy, DelayEnable, Protection }

    private static Entity WithTimer(EntityManager em, Kind kind, float seconds)
    {
        var entity = em.CreateEntity(typeof(LocalTranslation));
        switch (kind)
        {
            case Kind.Invincible:
                em.AddComponent(entity, new InvincibleTimed { RemainingTime = seconds });
                break;
            case Kind.LifeSaved:
                em.AddComponent(entity, new LifeSavedInvincibleTimed { RemainingTime = seconds });
                break;
            case Kind.DelayDestroy:
                em.AddComponent(entity, new DelayDestroy { RemainingTime = seconds });
                break;
            case Kind.DelayEnable:
                em.AddComponent(entity, new DelayEnable { RemainingTime = seconds });
                // The waiting unit must be disabled as well, since the end of this timer is seen
                // by Disabled going away.
                em.AddComponent<Disabled>(entity);
                break;
            case Kind.Protection:
                em.AddComponent(entity, new BulletProtection { RemainingTime = seconds, From = entity });
                break;
        }
        return entity;
    }

    private static bool HasTimer(EntityManager em, Entity entity, Kind kind) => kind switch
    {
        Kind.Invincible => em.HasComponent<InvincibleTimed>(entity),
        Kind.LifeSaved => em.HasComponent<LifeSavedInvincibleTimed>(entity),
        Kind.DelayDestroy => em.HasComponent<DelayDestroy>(entity),
        Kind.DelayEnable => em.HasComponent<DelayEnable>(entity),
        _ => em.HasComponent<BulletProtection>(entity),
    };

    /// <summary>
    /// Reads the component directly, so the unit must still carry the timer; the tests ask only
    /// while it does.
    /// </summary>
    private static float Remaining(EntityManager em, Entity entity, Kind kind) => kind switch
    {
        Kind.Invincible => em.GetComponent<InvincibleTimed>(entity).RemainingTime,
        Kind.LifeSaved => em.GetComponent<LifeSavedInvincibleTimed>(entity).RemainingTime,
        Kind.DelayDestroy => em.GetComponent<DelayDestroy>(entity).RemainingTime,
        Kind.DelayEnable => em.GetComponent<DelayEnable>(entity).RemainingTime,
        _ => em.GetComponent<BulletProtection>(entity).RemainingTime,
    };

    [Theory]
    [InlineData(Kind.Invincible)]
    [InlineData(Kind.LifeSaved)]
    public void Invincibility_of_exactly_zero_seconds_has_no_time_limit(Kind kind)
    {
        using var test = new CombatTestWorld();
        var unit = WithTimer(test.Manager, kind, 0f);

        // Forty ticks are more than a second, so a zero treated as an ordinary timer would have
        // run out long before.
        test.Ticks(40);

        Assert.True(HasTimer(test.Manager, unit, kind));
    }

    [Theory]
    [InlineData(Kind.Invincible)]
    [InlineData(Kind.LifeSaved)]
    [InlineData(Kind.DelayDestroy)]
    [InlineData(Kind.DelayEnable)]
    [InlineData(Kind.Protection)]
    public void A_timer_already_below_zero_ends_at_the_first_tick(Kind kind)
    {
        using var test = new CombatTestWorld();
        var unit = WithTimer(test.Manager, kind, -0.5f);

        test.Tick();

        // Exists is asked first because a removed unit also counts as ended, and the component is
        // then not looked up on a destroyed entity.
        Assert.False(test.Manager.Exists(unit) && HasTimer(test.Manager, unit, kind));
    }

    [Theory]
    [InlineData(Kind.Invincible)]
    [InlineData(Kind.LifeSaved)]
    [InlineData(Kind.Protection)]
    public void A_timer_counts_down_by_the_tick_steps_and_ends_in_the_tick_the_steps_reach_it(Kind kind)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var unit = WithTimer(em, kind, 0.5f);

        // Subtracts the same floats in the same order as the system, so the comparison after the
        // first tick can be exact.
        float remaining = 0.5f;
        remaining -= test.Tick();
        Assert.Equal(remaining, Remaining(em, unit, kind));
        // The timer must be there before each further tick and gone after the one that brings the
        // remainder to 0 or below. Half a second takes about fifteen ticks.
        while (remaining > 0f)
        {
            Assert.True(HasTimer(em, unit, kind));
            remaining -= test.Tick();
        }
        Assert.False(HasTimer(em, unit, kind));
    }

    [Fact]
    public void A_delayed_removal_makes_the_unit_dying_and_disabled_in_the_tick_it_runs_out_and_destroyed_in_the_next()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var unit = WithTimer(em, Kind.DelayDestroy, 1f);

        float remaining = 1f;
        while (true)
        {
            remaining -= test.Tick();
            // Leaves before the assertion, because in the tick that runs out the unit is already
            // dying.
            if (remaining <= 0f)
                break;
            Assert.False(em.HasComponent<DyingTag>(unit));
        }
        // All three tags arrive within one tick; DeadTag is what lets the next tick destroy the
        // unit.
        Assert.True(em.HasComponent<DyingTag>(unit) && em.HasComponent<Disabled>(unit) && em.HasComponent<DeadTag>(unit));
        Assert.False(em.HasComponent<DelayDestroy>(unit));

        test.Tick();
        Assert.False(em.Exists(unit));
    }

    [Fact]
    public void Endings_land_before_the_damage_settlement_of_the_tick_in_which_the_timers_run_out()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        // Both timers are shorter than a single tick step, so they run out in the first tick.
        var appearing = WithTimer(em, Kind.DelayEnable, 0.01f);
        var invincible = WithTimer(em, Kind.Invincible, 0.01f);
        var probe = SettlementProbe.Install(test.World, appearing, invincible);
        // Ordinary queries skip Disabled entities, so the count rises from 1 to 2 when the delayed
        // unit appears.
        var plain = em.Query().Read<LocalTranslation>().Build();
        Assert.Equal(1, plain.CalculateEntityCount()); // the delayed unit is out of ordinary queries

        test.Tick();

        // Settlement must already find the delayed unit enabled and the other no longer
        // invincible; endings applied later in the tick would give the opposite of both.
        Assert.Equal((Enabled: true, Invincible: false), probe.Seen);
        Assert.Equal(2, plain.CalculateEntityCount());
    }

    [Fact]
    public void A_disabled_units_invincibility_waits_until_it_is_enabled_again()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        // Would be used up after two ticks if it ran, so an exactly unchanged value after ten
        // shows that the timer stands still.
        var unit = WithTimer(em, Kind.Invincible, 0.05f);
        em.AddComponent<Disabled>(unit);

        test.Ticks(10);

        Assert.Equal(0.05f, Remaining(em, unit, Kind.Invincible));
    }

    [Fact]
    public void No_timer_moves_while_the_battle_is_paused()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var unit = WithTimer(em, Kind.DelayDestroy, 5f);
        // One tick before the pause shows the timer in motion, so the value compared below is a
        // partly used one.
        test.Tick();
        float remaining = Remaining(em, unit, Kind.DelayDestroy);

        test.Context.IsPaused = true;
        test.Driver.Run(20, TickDriving.FrameSeconds);

        Assert.Equal(remaining, Remaining(em, unit, Kind.DelayDestroy));
    }

    // Watches, between the opening and closing command buffers of damage settlement, what settlement would see.
    [NoAutoCreate, InGroup(typeof(DamageSettleSystemGroup)), AlwaysUpdate]
    private sealed class SettlementProbe : SystemBase
    {
        private Entity _appearing;
        private Entity _invincible;

        /// <summary>
        /// Overwritten at each update, so after a single tick it holds what that tick's settlement
        /// saw.
        /// </summary>
        public (bool Enabled, bool Invincible) Seen { get; private set; }

        public static SettlementProbe Install(World world, Entity appearing, Entity invincible)
        {
            // NoAutoCreate keeps the probe out of other test worlds, so it is created here and
            // handed its two entities before the first tick.
            var probe = world.GetOrCreateSystem<SettlementProbe>();
            probe._appearing = appearing;
            probe._invincible = invincible;
            var group = world.GetExistingSystem<DamageSettleSystemGroup>()!;
            group.AddSystemToUpdateList(probe);
            // Adding only appends to the group's list; sorting then gives the probe its place
            // among the other members.
            group.SortSystems();
            return probe;
        }

        /// <summary>
        /// Being enabled is the absence of Disabled. Both values are read straight from the
        /// manager, so changes still waiting in a command buffer do not show.
        /// </summary>
        protected override void OnUpdate() =>
            Seen = (!Manager.HasComponent<Disabled>(_appearing), Manager.HasComponent<InvincibleTimed>(_invincible));
    }
}
