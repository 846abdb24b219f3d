using System.Diagnostics;

namespace Engine.Loop;

/// <summary>Real time since the clock was made.</summary>
public sealed class StopwatchClock : IFrameClock
{
    private readonly Stopwatch _stopwatch = Stopwatch.StartNew();

    public TimeSpan Elapsed => _stopwatch.Elapsed;
}
