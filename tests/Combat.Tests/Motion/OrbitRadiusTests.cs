/*
 * Checks how PathOrbitSystem changes an orbit's radius over time, on plain structs without a
 * world. Swing runs back and forth between two bounds and Run goes once to a target; both write
 * PathOrbit.Radius and keep their progress in the Sign of their own component, so the same struct
 * must be passed again every frame. The array overload of Swing adds the bonus from the player
 * stats.
 */
using Combat.Buffs.Components;
using Combat.Motion;
using Combat.Motion.Components;

namespace Combat.Tests.Motion;

public sealed class OrbitRadiusTests
{
    [Fact]
    public void A_swing_starts_at_its_minimum_then_runs_between_the_bounds()
    {
        // Sign starts at 0, which means not started: the first call puts the radius on the minimum
        // and sets Sign to 1 without stepping. Steps of 0.5 follow, and the call that reaches 4
        // flips Sign to -1 at once.
        var swing = new PathOrbitChangeable { MinRadius = 2f, MaxRadius = 4f, ChangeRate = 1f };
        var orbit = new PathOrbit();
        var radii = new List<float>();
        var signs = new List<float>();
        for (int frame = 0; frame < 8; frame++)
        {
            PathOrbitSystem.Swing(ref swing, ref orbit, swing.ChangeRate * 0.5f);
            radii.Add(orbit.Radius);
            signs.Add(swing.Sign);
        }

        Assert.Equal([2f, 2.5f, 3f, 3.5f, 4f, 3.5f, 3f, 2.5f], radii);
        Assert.Equal([1f, 1f, 1f, 1f, -1f, -1f, -1f, -1f], signs);
    }

    [Fact]
    public void A_run_clamps_at_its_target_and_stays_finished()
    {
        // The fourth step would reach 0.8 and is clamped to 1. Sign then becomes 0, which marks
        // the run as finished, so later calls leave the radius alone.
        var run = new PathOrbitFromTo { FromRadius = 2f, ToRadius = 1f, Sign = -1f, ChangeRate = 1f };
        var orbit = new PathOrbit { Radius = 2f };
        var radii = new List<float>();
        for (int frame = 0; frame < 6; frame++)
        {
            PathOrbitSystem.Run(ref run, ref orbit, 0.3f);
            radii.Add(orbit.Radius);
        }

        Assert.Equal(1.7f, radii[0], 5);
        Assert.Equal(1.4f, radii[1], 5);
        Assert.Equal(1.1f, radii[2], 5);
        Assert.Equal([1f, 1f, 1f], radii.GetRange(3, 3));
        Assert.Equal(0f, run.Sign);
    }

    /// <summary>
    /// The step is rate * time * (1 + bonus), so a bonus of 0.5 gives 1 * 0.5 * 1.5 = 0.75. Sign is
    /// preset to 1 to skip the starting call, which would not step.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0.5f, 0.75f)]
    public void The_bullet_radius_bonus_speeds_the_change_only_on_its_carrier(float bonus, float expected)
    {
        var swings = new[] { new PathOrbitChangeable { MinRadius = 0f, MaxRadius = 10f, Sign = 1f, ChangeRate = 1f } };
        var orbits = new[] { new PathOrbit() };
        var stats = new[] { new StatPlayer { BltRadIncRate = bonus } };

        PathOrbitSystem.Swing(swings, orbits, stats, 0.5f);
        Assert.Equal(expected, orbits[0].Radius, 5);

        // Only the radius needs resetting: the bound of 10 is far off, so Sign is still 1. An
        // empty stats span beside filled swings is valid and gives the plain step.
        orbits[0].Radius = 0f;
        PathOrbitSystem.Swing(swings, orbits, ReadOnlySpan<StatPlayer>.Empty, 0.5f);
        Assert.Equal(0.5f, orbits[0].Radius, 5);
    }
}
