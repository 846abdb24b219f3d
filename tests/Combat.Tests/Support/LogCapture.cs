using Framework.Logging;

namespace Combat.Tests.Support;

// Swaps the process-wide log consumer for the life of a test; tests that use it belong to the process-wide state's
// collection, so they never run side by side.
public sealed class LogCapture : ILogConsumer, IDisposable
{
    private readonly ILogConsumer _previous;

    public LogCapture()
    {
        _previous = Log.Consumer;
        Log.Consumer = this;
    }

    public List<(ILogConsumer.Level Level, string Message)> Lines { get; } = new();

    public void Consume(ILogConsumer.Level level, string msg, Exception? exception) => Lines.Add((level, msg));

    public void Dispose() => Log.Consumer = _previous;
}
