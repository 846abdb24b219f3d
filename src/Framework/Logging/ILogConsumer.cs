namespace Framework.Logging;

/// <summary>Receives every message of the process-wide <see cref="Log"/>.</summary>
public interface ILogConsumer
{
    enum Level
    {
        Verbose = 0,
        Debug = 1,
        Info = 2,
        Warning = 3,
        Error = 4,
        Fatal = 5,
    }

    void Consume(Level level, string msg, Exception? exception);
}
