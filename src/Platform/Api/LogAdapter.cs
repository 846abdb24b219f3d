using Engine.Diagnostics;

namespace Platform.Api;

/// <summary>The platform layer's plain lines go straight to the engine's log.</summary>
public static class LogAdapter
{
    public static void Log(string text) => EngineLog.Log(text);
}
