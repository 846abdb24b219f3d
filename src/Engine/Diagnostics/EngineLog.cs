namespace Engine.Diagnostics;

/// <summary>The kinds of entry the engine's log output holds.</summary>
public enum EngineLogEntryKind
{
    Plain,
    Warning,
    Error,
    Exception,
}

/// <summary>One entry of the engine's log output.</summary>
public readonly record struct EngineLogEntry(EngineLogEntryKind Kind, string Message, Exception? Exception);

/// <summary>
/// The engine's log output: plain, warning, error and exception entries. Entries go to every
/// subscribed sink in the order written; with no sink they go to standard error.
/// </summary>
public static class EngineLog
{
    private static readonly List<Action<EngineLogEntry>> Sinks = new();
    private static readonly object Gate = new();

    /// <summary>Adds a sink; the returned handle removes it when disposed.</summary>
    public static IDisposable Subscribe(Action<EngineLogEntry> sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate)
            Sinks.Add(sink);
        return new Subscription(sink);
    }

    public static void Log(string message) => Write(new EngineLogEntry(EngineLogEntryKind.Plain, message, null));

    public static void LogWarning(string message) => Write(new EngineLogEntry(EngineLogEntryKind.Warning, message, null));

    public static void LogError(string message) => Write(new EngineLogEntry(EngineLogEntryKind.Error, message, null));

    /// <summary>One error entry that carries the exception behind it, so a failure told in its own words is still one entry.</summary>
    public static void LogError(string message, Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(new EngineLogEntry(EngineLogEntryKind.Error, message, exception));
    }

    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(new EngineLogEntry(EngineLogEntryKind.Exception, exception.Message, exception));
    }

    private static void Write(in EngineLogEntry entry)
    {
        Action<EngineLogEntry>[] sinks;
        lock (Gate)
            sinks = Sinks.ToArray();
        if (sinks.Length == 0)
        {
            WriteToConsole(entry);
            return;
        }
        foreach (var sink in sinks)
            sink(entry);
    }

    private static void WriteToConsole(in EngineLogEntry entry)
    {
        string text = entry.Kind switch
        {
            EngineLogEntryKind.Plain => entry.Message,
            EngineLogEntryKind.Warning => "Warning: " + entry.Message,
            EngineLogEntryKind.Error => "Error: " + entry.Message + (entry.Exception == null ? "" : Environment.NewLine + entry.Exception),
            _ => entry.Exception!.ToString(),
        };
        Console.Error.WriteLine(text);
    }

    private sealed class Subscription(Action<EngineLogEntry> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
                Sinks.Remove(sink);
        }
    }
}
