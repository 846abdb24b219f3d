/*
 * Checks how ShutdownWatch settles a stop request: Serve returns true when the main loop takes it
 * up within the grace period, and otherwise logs one error, passes 1 to the exit callback and
 * returns false. The callback here is a list's Add, so the test process lives on. Log.Consumer is
 * process-wide, so each test swaps in a recorder and Dispose puts the earlier consumer back.
 */
using Framework.Logging;

namespace Desktop.Tests;

[Collection(ProcessWideState.Name)]
public sealed class ShutdownWatchTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this still sees the consumer to
    /// restore.
    /// </summary>
    private readonly ILogConsumer _previous = Log.Consumer;
    private readonly Recorder _log = new();
    private readonly List<int> _exits = new();

    public ShutdownWatchTests() => Log.Consumer = _log;

    public void Dispose() => Log.Consumer = _previous;

    [Fact]
    public void A_request_during_a_frame_that_does_not_end_in_time_ends_the_process_with_one_line()
    {
        var watch = new ShutdownWatch(TimeSpan.FromMilliseconds(50), _exits.Add);

        bool served = watch.Serve("SIGTERM", 41);

        Assert.False(served);
        Assert.Equal([1], _exits);
        var (level, line) = Assert.Single(_log.Lines);
        Assert.Equal(ILogConsumer.Level.Error, level);
        Assert.StartsWith("SIGTERM came after frame 41, and the frame after it had not ended 50 ms later; the program ends now", line);
    }

    [Fact]
    public async Task A_request_the_main_loop_takes_up_within_the_grace_is_left_to_it()
    {
        var watch = new ShutdownWatch(TimeSpan.FromSeconds(30), _exits.Add);
        // Serve holds this thread while it waits, so ClosingBegan has to come from another task,
        // about 20 ms into a 30 s grace.
        var frame = Task.Run(async () =>
        {
            await Task.Delay(20);
            watch.ClosingBegan();
        });

        bool served = watch.Serve("SIGTERM", 3);
        await frame;

        Assert.True(served);
        Assert.Empty(_exits);
        Assert.Empty(_log.Lines);
        // Once the loop is closing, later requests are left to it at once.
        Assert.True(watch.Serve("SIGINT", 4));
    }

    private sealed class Recorder : ILogConsumer
    {
        public List<(ILogConsumer.Level Level, string Message)> Lines { get; } = new();

        public void Consume(ILogConsumer.Level level, string msg, Exception? exception)
        {
            lock (Lines)
                Lines.Add((level, msg));
        }
    }
}
