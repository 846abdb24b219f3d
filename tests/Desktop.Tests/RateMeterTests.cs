/*
 * Feeds RateMeter time steps with event counts and checks the rate it shows before and after a
 * full second.
 */
namespace Desktop.Tests;

public sealed class RateMeterTests
{
    [Fact]
    public void Sixty_frames_of_a_sixtieth_second_measure_sixty_per_second_exactly()
    {
        var frames = new RateMeter();
        var ticks = new RateMeter();
        long previous = 0;
        for (int frame = 1; frame <= 120; frame++)
        {
            // Multiplying before dividing keeps rounding from adding up: frame 60 lands on exactly
            // one second.
            long now = frame * TimeSpan.TicksPerSecond / 60;
            var step = TimeSpan.FromTicks(now - previous);
            previous = now;
            frames.Add(step, 1);
            // Adds 1 and 0 in turn, hence 30 per second.
            ticks.Add(step, frame % 2);
        }

        Assert.Equal(60f, frames.PerSecond);
        Assert.Equal(30f, ticks.PerSecond);
    }

    [Fact]
    public void Before_the_first_second_it_shows_the_rate_so_far_and_a_frame_without_time_only_adds_events()
    {
        var meter = new RateMeter();

        meter.Add(TimeSpan.Zero, 3);
        Assert.Equal(0f, meter.PerSecond);
        meter.Add(TimeSpan.FromMilliseconds(250), 2);

        // (3 + 2) events / 0.25 s = 20.
        Assert.Equal(20f, meter.PerSecond);
    }
}
