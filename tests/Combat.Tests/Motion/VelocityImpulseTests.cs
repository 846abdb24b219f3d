/*
 * Checks how VelocityChangeSystem feeds a VelocityChange impulse into a unit's Movement velocity
 * and when it removes the component. Impelled creates the unit, Pass runs the system for one time
 * step, and Velocity reads the result. Removal is queued in a command buffer, so it shows only
 * after the buffer system has also run, which Pass does second. Damping and residence time select
 * the behaviour: constant acceleration, decaying push, or a hold at rest.
 */
using System.Numerics;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Motion;

[Collection(ProcessWideState.Name)]
public sealed class VelocityImpulseTests
{
    private static Entity Impelled(EntityManager em, Vector2 velocity, VelocityChange change)
    {
        var unit = em.CreateEntity(typeof(Movement), typeof(VelocityChange));
        em.SetComponent(unit, new Movement { velocity = velocity });
        em.SetComponent(unit, change);
        return unit;
    }

    private static Vector2 Velocity(CombatTestWorld test, Entity unit) => test.Manager.GetComponent<Movement>(unit).velocity;

    // Runs a pass and plays back its removals, as the end of the simulation pass does.
    private static void Pass(CombatTestWorld test, float dt)
    {
        test.Run<VelocityChangeSystem>(dt);
        test.Run<Entities.EndSimulationCommandBufferSystem>();
    }

    [Fact]
    public void An_empty_impulse_is_removed_in_its_first_pass_without_touching_the_velocity()
    {
        using var test = new CombatTestWorld();
        // Damping and residence time are both set, to show that a zero impulse is dropped whatever
        // they hold.
        var unit = Impelled(test.Manager, new Vector2(2f, 1f), new VelocityChange { damping = 3f, ResidenceTime = 1f });

        Pass(test, 0.1f);

        Assert.Equal(new Vector2(2f, 1f), Velocity(test, unit));
        Assert.False(test.Manager.HasComponent<VelocityChange>(unit));
    }

    [Fact]
    public void Without_damping_the_impulse_is_an_acceleration_that_never_ends()
    {
        using var test = new CombatTestWorld();
        var unit = Impelled(test.Manager, Vector2.Zero, new VelocityChange { velocity = new Vector2(0f, 3f) });

        for (int i = 0; i < 20; i++)
            Pass(test, 0.1f);

        // Each pass adds 3 × 0.1 = 0.3, and 20 passes give 6. With no damping the impulse does not
        // shrink, so the component stays.
        Assert.Equal(6f, Velocity(test, unit).Y, 4);
        Assert.True(test.Manager.HasComponent<VelocityChange>(unit));
    }

    [Fact]
    public void With_damping_the_whole_remaining_impulse_is_added_each_pass_as_it_decays()
    {
        using var test = new CombatTestWorld();
        var unit = Impelled(test.Manager, Vector2.Zero, new VelocityChange { velocity = new Vector2(8f, 0f), damping = 5f });

        Pass(test, 0.1f);
        // The impulse decays first, by 1 − 5 × 0.1 = 0.5, and the remaining 4 is added whole, not
        // multiplied by dt. The next pass adds 2.
        Assert.Equal(4f, Velocity(test, unit).X, 5);
        Pass(test, 0.1f);
        Assert.Equal(6f, Velocity(test, unit).X, 5);
        // The limit of 40 passes ends the loop even if the component is not removed, so the test
        // fails at the assertion and does not hang.
        for (int i = 0; i < 40 && test.Manager.HasComponent<VelocityChange>(unit); i++)
            Pass(test, 0.1f);

        // 8 × (1 − 0.5) / 0.5 in all.
        Assert.False(test.Manager.HasComponent<VelocityChange>(unit));
        Assert.Equal(8f, Velocity(test, unit).X, 2);
    }

    [Fact]
    public void A_residence_time_holds_a_bullet_still_where_its_motion_would_reverse_then_lets_it_fall()
    {
        using var test = new CombatTestWorld();
        var bullet = Impelled(test.Manager, new Vector2(0f, 5f),
            new VelocityChange { velocity = new Vector2(0f, -20f), ResidenceTime = 0.5f });

        var speeds = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            Pass(test, 0.25f);
            speeds.Add(Velocity(test, bullet).Y);
        }

        // Each pass adds -20 × 0.25 = -5. The first takes the speed from 5 to 0, the next two hold
        // it there for the 0.5 s of residence, and then it falls by 5 a pass. These values are
        // exact in binary, so no tolerance is needed.
        Assert.Equal([0f, 0f, 0f, -5f, -10f, -15f], speeds);
    }

    [Fact]
    public void A_decaying_impulse_held_back_from_starting_a_unit_at_rest_can_run_out_and_leave_it_at_rest()
    {
        using var test = new CombatTestWorld();
        // 30 passes cover 3 s of the 10 s residence, so the hold outlasts the test. The impulse
        // still halves on each held pass until it is small enough to be removed, without having
        // moved the unit.
        var unit = Impelled(test.Manager, Vector2.Zero,
            new VelocityChange { velocity = new Vector2(3f, 0f), damping = 5f, ResidenceTime = 10f });

        for (int i = 0; i < 30; i++)
            Pass(test, 0.1f);

        Assert.Equal(Vector2.Zero, Velocity(test, unit));
        Assert.False(test.Manager.HasComponent<VelocityChange>(unit));
    }

    [Theory]
    [InlineData(10f)]   // damping × dt of 1
    [InlineData(25f)]   // 2.5: a sign-flipping decay would grow it
    [InlineData(1000f)]
    public void A_damping_of_one_or_more_per_pass_spends_the_impulse_at_once_instead_of_growing_it(float damping)
    {
        using var test = new CombatTestWorld();
        var unit = Impelled(test.Manager, new Vector2(1f, 0f), new VelocityChange { velocity = new Vector2(5f, 0f), damping = damping });

        for (int i = 0; i < 10; i++)
            Pass(test, 0.1f);

        // The decay factor stops at 0, where 1 − 2.5 would give -1.5. As decay comes before the
        // addition, nothing of the 5 reaches the velocity.
        Assert.Equal(new Vector2(1f, 0f), Velocity(test, unit));
        Assert.False(test.Manager.HasComponent<VelocityChange>(unit));
    }
}
