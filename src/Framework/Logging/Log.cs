using System.Diagnostics;

namespace Framework.Logging;

/// <summary>
/// The process-wide log. Each call hands its message to <see cref="Consumer"/> once; calls of a level
/// the build does not enable (LOG_VERBOSE, LOG_DEBUG, LOG_INFO, LOG_WARN, LOG_ERROR or LOG_ALL) are
/// removed at their call sites together with the evaluation of their arguments.
/// </summary>
public static class Log
{
    /// <summary>Where every message goes; the outside may replace it at any time. Not checked for null.</summary>
    public static ILogConsumer Consumer = new EngineLogConsumer();

    [Conditional("LOG_VERBOSE"), Conditional("LOG_ALL")]
    public static void Verbose(string msg) => Consumer.Consume(ILogConsumer.Level.Verbose, msg, null);

    [Conditional("LOG_DEBUG"), Conditional("LOG_ALL")]
    public static void Debug(string msg) => Consumer.Consume(ILogConsumer.Level.Debug, msg, null);

    [Conditional("LOG_INFO"), Conditional("LOG_ALL")]
    public static void Info(string msg) => Consumer.Consume(ILogConsumer.Level.Info, msg, null);

    [Conditional("LOG_WARN"), Conditional("LOG_ALL")]
    public static void Warn(string msg) => Consumer.Consume(ILogConsumer.Level.Warning, msg, null);

    /// <summary>Without an error object the message gets a line feed and the caller's stack trace appended.</summary>
    [Conditional("LOG_ERROR"), Conditional("LOG_ALL")]
    public static void Error(string msg, Exception? e = null)
    {
        string text = e == null ? string.Format("{0}\n{1}", msg, new StackTrace(1, true)) : msg;
        Consumer.Consume(ILogConsumer.Level.Error, text, e);
    }

    [Conditional("LOG_ERROR"), Conditional("LOG_ALL")]
    public static void Error(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Consumer.Consume(ILogConsumer.Level.Error, e.Message, e);
    }
}
