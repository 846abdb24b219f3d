/*
 * Checks KnockBackSystem, which handles a knock-back in two phases told apart by velocityChanged.
 * The first pass adds velocityChange to the unit's velocity and sets the flag; later passes slow
 * the unit by friction until it stops. Removing the component is only recorded then, and takes
 * effect when the damage settlement's command buffer system runs, which SettleDamage does by hand.
 * The last test steps the driver instead, to see how frames and ticks interleave.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Tests.Motion;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Damage;

[Collection(ProcessWideState.Name)]
public sealed class KnockBackTests
{
    private static Entity Pushed(EntityManager em, Vector2 velocity, KnockBack knockBack)
    {
        var unit = em.CreateEntity(typeof(Movement), typeof(KnockBack));
        em.SetComponent(unit, new Movement { velocity = velocity });
        em.SetComponent(unit, knockBack);
        return unit;
    }

    private static Vector2 Velocity(CombatTestWorld test, Entity unit) => test.Manager.GetComponent<Movement>(unit).velocity;

    // Plays back what the knock-back step recorded, as the next tick's damage settlement ends.
    private static void SettleDamage(CombatTestWorld test) => test.Run<EndDamageSettleEntityCommandBufferSystem>();

    /// <summary>
    /// Each pass scales the velocity by 1 - friction × dt, with dt 0.1: 10 × 0.5 = 5, and (3, 4) ×
    /// 0.8 = (2.4, 3.2). A start of 0.19 falls to 0.095, under the limit of 0.1, and is set to
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 5f, 5f, 0f, false)]
    [InlineData(3f, 4f, 2f, 2.4f, 3.2f, false)]
    [InlineData(1f, 0f, 10f, 0f, 0f, true)]      // friction × dt of 1 stops at once
    [InlineData(1f, 0f, 25f, 0f, 0f, true)]      // and above 1 never turns the unit round
    [InlineData(0.2f, 0f, 5f, 0.1f, 0f, false)]  // 0.1 units per second still runs on
    [InlineData(0.19f, 0f, 5f, 0f, 0f, true)]    // slower stops
    [InlineData(5f, 0f, 0f, 5f, 0f, false)]      // no friction, no decay
    [InlineData(5f, 0f, 10000000f, 0f, 0f, true)] // above 9999999 ends whatever the speed
    public void After_the_push_the_velocity_decays_by_friction_times_the_step_and_stops_below_a_tenth(
        float vx, float vy, float friction, float ex, float ey, bool ended)
    {
        using var test = new CombatTestWorld();
        // Starting with velocityChanged true skips the push, so this single pass is a decay pass.
        var unit = Pushed(test.Manager, new Vector2(vx, vy), new KnockBack { friction = friction, velocityChanged = true });

        test.Run<KnockBackSystem>(dt: 0.1f);

        var velocity = Velocity(test, unit);
        Assert.Equal(ex, velocity.X, 5);
        Assert.Equal(ey, velocity.Y, 5);
        // The velocity is written during the pass itself, but the component goes away only with
        // this playback.
        SettleDamage(test);
        Assert.Equal(ended, !test.Manager.HasComponent<KnockBack>(unit));
    }

    [Fact]
    public void The_push_is_added_once_and_nothing_else_happens_in_that_pass()
    {
        using var test = new CombatTestWorld();
        // Crowd separation can end a knock-back before its push is added: the push still comes first.
        var unit = Pushed(test.Manager, new Vector2(1f, 0f),
            new KnockBack { velocityChange = new Vector2(4f, 2f), friction = float.MaxValue });

        test.Run<KnockBackSystem>();
        // A removal recorded in the push pass would be carried out here, so finding the component
        // afterwards proves that none was.
        SettleDamage(test);
        Assert.Equal(new Vector2(5f, 2f), Velocity(test, unit));
        Assert.True(test.Manager.GetComponent<KnockBack>(unit).velocityChanged);

        test.Run<KnockBackSystem>();
        SettleDamage(test);
        Assert.Equal(Vector2.Zero, Velocity(test, unit));
        Assert.False(test.Manager.HasComponent<KnockBack>(unit));
    }

    [Fact]
    public void A_disabled_dying_unit_is_still_pushed_and_brought_to_rest()
    {
        using var test = new CombatTestWorld();
        var unit = Pushed(test.Manager, Vector2.Zero, new KnockBack { velocityChange = new Vector2(0f, 3f), friction = 20f });
        test.Manager.AddComponent<DyingTag>(unit);
        // The system has to match units that carry Disabled, or the push would stay unapplied and
        // the velocity at zero.
        test.Manager.AddComponent<Disabled>(unit);

        test.Run<KnockBackSystem>();
        Assert.Equal(new Vector2(0f, 3f), Velocity(test, unit));
        test.Run<KnockBackSystem>();
        SettleDamage(test);

        Assert.Equal(Vector2.Zero, Velocity(test, unit));
        Assert.False(test.Manager.HasComponent<KnockBack>(unit));
    }

    [Fact]
    public void An_ended_knock_back_holds_the_unit_still_in_every_pass_until_the_next_ticks_damage_settlement()
    {
        using var test = new CombatTestWorld();
        // Ten ticks a second against sixty frames: several movement passes fall between two ticks.
        test.Context.SetSimulationFps(10);
        var unit = Pushed(test.Manager, Vector2.Zero, new KnockBack { friction = float.MaxValue, velocityChanged = true });
        test.Driver.Step(1f / 60);
        int heldPasses = 0;

        // A tick is due about every six frames, so twelve frames leave room for the removal, and
        // the bound keeps a failure from looping forever.
        for (int frame = 0; frame < 12 && test.Manager.HasComponent<KnockBack>(unit); frame++)
        {
            // A mover that does not respect the knock-back's claim.
            test.Manager.SetComponent(unit, new Movement { velocity = new Vector2(5f, 0f) });
            var report = test.Driver.Step(1f / 60);
            if (test.Manager.HasComponent<KnockBack>(unit))
            {
                Assert.False(report.TickRan);
                Assert.Equal(Vector2.Zero, Velocity(test, unit));
                heldPasses++;
            }
            else
            {
                // The removal arrives with a tick, ahead of that frame's knock-back pass, so the
                // mover's velocity is left alone from then on.
                Assert.True(report.TickRan);
                Assert.Equal(new Vector2(5f, 0f), Velocity(test, unit));
            }
        }

        Assert.False(test.Manager.HasComponent<KnockBack>(unit));
        // Without a held frame the loop would have ended at once and the zero velocity would never
        // have been checked.
        Assert.True(heldPasses > 0);
    }
}
