/*
 * Keeps log calls in arrival order for tests to assert on; Messages is evaluated anew at each
 * enumeration, so it includes later entries.
 */
using Framework.Logging;

namespace Framework.Tests.Support;

internal sealed class RecordingLogConsumer : ILogConsumer
{
    public List<(ILogConsumer.Level Level, string Message, Exception? Exception)> Entries { get; } = new();

    public IEnumerable<string> Messages => Entries.Select(entry => entry.Message);

    public void Consume(ILogConsumer.Level level, string msg, Exception? exception) => Entries.Add((level, msg, exception));
}
