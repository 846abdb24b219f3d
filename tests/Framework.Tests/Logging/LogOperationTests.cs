using Framework.Logging;
using Framework.Tests.Support;

namespace Framework.Tests.Logging;

public sealed class LogOperationTests : IDisposable
{
    private readonly ILogConsumer _previous = Log.Consumer;
    private readonly RecordingLogConsumer _consumer = new();

    public LogOperationTests() => Log.Consumer = _consumer;

    public void Dispose() => Log.Consumer = _previous;

    [Fact]
    public void Enabled_levels_reach_the_consumer_once_with_their_level_and_no_error_object()
    {
        Log.Info("info line");
        Log.Warn("warn line");

        Assert.Equal(
            new[] { (ILogConsumer.Level.Info, "info line", (Exception?)null), (ILogConsumer.Level.Warning, "warn line", null) },
            _consumer.Entries);
        Assert.Equal(3, (int)_consumer.Entries[1].Level);
    }

    [Fact]
    public void Verbose_and_debug_calls_are_removed_with_their_arguments_in_this_build()
    {
        int formatted = 0;
        string Costly()
        {
            formatted++;
            return "costly";
        }

        Log.Verbose(Costly());
        Log.Debug(Costly());

        Assert.Equal(0, formatted);
        Assert.Empty(_consumer.Entries);
    }

    [Fact]
    public void Error_without_an_error_object_appends_a_line_feed_and_the_callers_stack()
    {
        Log.Error("config row missing");

        var (level, message, exception) = Assert.Single(_consumer.Entries);
        Assert.Equal(ILogConsumer.Level.Error, level);
        Assert.Null(exception);
        Assert.StartsWith("config row missing\n", message);
        Assert.Contains(nameof(Error_without_an_error_object_appends_a_line_feed_and_the_callers_stack), message);
        Assert.DoesNotContain("Framework.Logging.Log.Error", message);
    }

    [Fact]
    public void Error_with_an_error_object_passes_the_message_and_the_object_unchanged()
    {
        var error = new InvalidOperationException("inner text");

        Log.Error("load failed", error);
        Log.Error(error);

        Assert.Equal(
            new[] { (ILogConsumer.Level.Error, "load failed", (Exception?)error), (ILogConsumer.Level.Error, "inner text", error) },
            _consumer.Entries);
    }

    [Fact]
    public void A_replaced_consumer_takes_every_later_call_and_the_old_one_gets_none()
    {
        var replacement = new RecordingLogConsumer();

        Log.Consumer = replacement;
        Log.Info("after");
        Log.Warn("after");
        Log.Error("after", new Exception("x"));

        Assert.Empty(_consumer.Entries);
        Assert.Equal(3, replacement.Entries.Count);
    }
}
