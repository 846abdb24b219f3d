/*
 * Checks when a combat tick runs relative to the rendered frames and how long a step it takes. The
 * driver feeds frames of a fixed length to a fresh world and returns a report per frame, from
 * which the tests read whether a tick ran and its step. The period is held in whole milliseconds
 * and follows from the configured rate.
 */
using Combat.Core;
using Combat.Tests.Support;

namespace Combat.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class FrameCadenceTests
{
    /// <summary>
    /// T is a frame with a tick, a dot one where only the simulation ran, a dash one where neither
    /// did. TickRan is tested first because it is the stronger statement.
    /// </summary>
    private static string Pattern(FrameReport[] reports) =>
        string.Concat(Array.ConvertAll(reports, r => r.TickRan ? 'T' : r.SimulationRan ? '.' : '-'));

    [Theory]
    [InlineData(1000f / 60, 60, "T.T.T.T.T.T.")] // the frame after each tick is refused
    [InlineData(1000f / 30, 60, "TTTTTTTTTTTT")]
    [InlineData(1000f / 60, 20, "..T..T..T..T")] // a 50 ms period at 60 frames per second
    public void The_combat_tick_follows_the_rendered_frames_at_the_configured_rate(float frameMs, int fps, string expected)
    {
        using var test = new CombatTestWorld();
        test.Context.SetSimulationFps(fps);
        Assert.Equal(expected, Pattern(test.Driver.Run(expected.Length, frameMs / 1000f)));
    }

    [Fact]
    public void Ticks_at_60_frames_per_second_take_steps_of_about_33_ms_after_a_first_of_one_period_plus_the_frame()
    {
        using var test = new CombatTestWorld();
        var ticks = Array.FindAll(test.Driver.Run(20, 1f / 60), r => r.TickRan);
        // Later ticks come on every second frame, so their steps are 2 x 16.67, about 33.3 ms.
        Assert.Equal(0.032f, ticks[0].TickStepSeconds, 5); // 16 ms start plus 16 ms of world time
        for (int i = 1; i < ticks.Length; i++)
            Assert.InRange(ticks[i].TickStepSeconds, 0.033f, 0.034f);
    }

    [Fact]
    public void The_first_tick_at_30_frames_per_second_takes_one_period_plus_the_elapsed_world_time()
    {
        using var test = new CombatTestWorld();
        var first = test.Driver.Step(1f / 30);
        Assert.True(first.TickRan);
        // 16 ms period plus 33 ms, the frame's 33.3 ms cut to whole milliseconds.
        Assert.Equal(0.049f, first.TickStepSeconds, 5);
    }

    /// <summary>
    /// 1000 is held to 60, giving 1000 / 60 = 16 ms, and 3 is raised to 10, giving 100 ms. 0 and -5
    /// leave the starting period of 16 ms.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(-5, 16)]
    [InlineData(1000, 16)]
    [InlineData(60, 16)]
    [InlineData(30, 33)]
    [InlineData(10, 100)]
    [InlineData(3, 100)]
    public void SetSimulationFps_clamps_to_the_tuning_bounds_and_ignores_rates_below_one(int fps, long expectedPeriodMs)
    {
        using var test = new CombatTestWorld();
        test.Context.SetSimulationFps(fps);
        Assert.Equal(expectedPeriodMs, test.Context.SimulationPeriodMs);
    }

    [Fact]
    public void Changing_simulationFpsMax_after_the_world_exists_changes_nothing_until_the_rate_is_set_again()
    {
        using var test = new CombatTestWorld();
        test.Context.GlobalConfig.simulationFpsMax = 30;
        Assert.Equal(16, test.Context.SimulationPeriodMs);
        // The bound is read at this call: 60 is cut to 30, and 1000 / 30 gives 33.
        test.Context.SetSimulationFps(60);
        Assert.Equal(33, test.Context.SimulationPeriodMs);
    }

    [Fact]
    public void Tick_systems_see_the_game_time_and_the_world_clock_is_restored_after_the_tick()
    {
        using var test = new CombatTestWorld();
        test.Driver.Run(5, 1f / 60);
        var world = test.World;
        // A depth of 1 means that the time pushed for a tick was popped again; the elapsed time is
        // then that of the five frames.
        Assert.Equal(1, world.TimeStackDepth);
        Assert.Equal(5 / 60.0, world.Time.ElapsedSeconds, 4);
    }
}
