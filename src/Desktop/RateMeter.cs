namespace Desktop;

/// <summary>
/// Events per second over whole windows of one second of frame time; until the first window closes it shows the
/// running rate of what has been seen so far. Time is summed in clock ticks, so sixty frames of a sixtieth of a
/// second close a window exactly.
/// </summary>
public sealed class RateMeter
{
    private long _windowTicks;
    private long _windowEvents;
    private bool _hasWindow;

    public float PerSecond { get; private set; }

    /// <summary>Adds one frame's duration and the events counted in it; a frame of no or negative time only adds events.</summary>
    public void Add(TimeSpan frameTime, long events)
    {
        _windowEvents += events;
        if (frameTime > TimeSpan.Zero)
            _windowTicks += frameTime.Ticks;
        if (_windowTicks >= TimeSpan.TicksPerSecond)
        {
            PerSecond = Rate();
            _hasWindow = true;
            _windowTicks = 0;
            _windowEvents = 0;
        }
        else if (!_hasWindow && _windowTicks > 0)
        {
            PerSecond = Rate();
        }
    }

    private float Rate() => (float)(_windowEvents * (double)TimeSpan.TicksPerSecond / _windowTicks);
}
