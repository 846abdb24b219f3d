using Engine.Diagnostics;
using Framework.Logging;

namespace Framework.Tests.Logging;

public sealed class EngineLogConsumerTests : IDisposable
{
    private readonly List<EngineLogEntry> _written = new();
    private readonly IDisposable _subscription;

    public EngineLogConsumerTests() => _subscription = EngineLog.Subscribe(_written.Add);

    public void Dispose() => _subscription.Dispose();

    [Theory]
    [InlineData(ILogConsumer.Level.Verbose, EngineLogEntryKind.Plain)]
    [InlineData(ILogConsumer.Level.Debug, EngineLogEntryKind.Plain)]
    [InlineData(ILogConsumer.Level.Info, EngineLogEntryKind.Plain)]
    [InlineData(ILogConsumer.Level.Warning, EngineLogEntryKind.Warning)]
    [InlineData(ILogConsumer.Level.Error, EngineLogEntryKind.Error)]
    [InlineData(ILogConsumer.Level.Fatal, EngineLogEntryKind.Error)]
    public void Each_level_is_written_as_its_kind_of_entry(ILogConsumer.Level level, EngineLogEntryKind kind)
    {
        new EngineLogConsumer().Consume(level, "text", null);

        Assert.Equal(new EngineLogEntry(kind, "text", null), Assert.Single(_written));
    }

    [Theory]
    [InlineData(6)]
    [InlineData(-1)]
    public void A_level_outside_the_table_fails_naming_level_and_writes_nothing(int value)
    {
        var level = (ILogConsumer.Level)value;

        var error = Assert.Throws<ArgumentOutOfRangeException>(
            () => new EngineLogConsumer().Consume(level, "text", new Exception("never written")));

        Assert.Equal("level", error.ParamName);
        Assert.Equal(level, error.ActualValue);
        Assert.Empty(_written);
    }

    [Fact]
    public void An_error_object_is_written_as_a_separate_exception_entry_after_the_message()
    {
        var error = new InvalidOperationException("boom");

        new EngineLogConsumer().Consume(ILogConsumer.Level.Warning, "warned", error);

        Assert.Equal(
            new[] { new EngineLogEntry(EngineLogEntryKind.Warning, "warned", null), new EngineLogEntry(EngineLogEntryKind.Exception, "boom", error) },
            _written);
    }
}
