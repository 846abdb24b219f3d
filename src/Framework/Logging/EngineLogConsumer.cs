using Engine.Diagnostics;

namespace Framework.Logging;

/// <summary>The default consumer: writes to the engine's log output, the message first, then any error object.</summary>
public sealed class EngineLogConsumer : ILogConsumer
{
    public void Consume(ILogConsumer.Level level, string msg, Exception? exception)
    {
        uint value = (uint)level;
        if (value < 3)
            EngineLog.Log(msg);
        else if (value == 3)
            EngineLog.LogWarning(msg);
        else if (value <= 5)
            EngineLog.LogError(msg);
        else
            throw new ArgumentOutOfRangeException(nameof(level), level, "The log level must lie between Verbose (0) and Fatal (5).");

        if (exception != null)
            EngineLog.LogException(exception);
    }
}
