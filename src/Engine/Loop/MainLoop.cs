using Engine.Diagnostics;

namespace Engine.Loop;

/// <summary>
/// The engine's frame loop. Each <see cref="Step"/> reads the clock once, fires due delays (their main-loop
/// continuations run at once), runs the continuations posted to its <see cref="SynchronizationContext"/> before
/// the frame began, then advances the routines and steps the scene's behaviours. The loop's context is current throughout the frame, and
/// steady-state frames allocate nothing.
/// </summary>
public sealed class MainLoop
{
    // Scaled time is a sum of products, so a delay that is due to the second may fall short by rounding alone.
    private const double ScaledTolerance = 1e-9;

    private static readonly TimeSpan WorkWaitLimit = TimeSpan.FromMinutes(1);

    private static MainLoop? _current;

    private readonly IFrameClock _clock;
    private readonly object _postGate = new();
    private readonly object _timerGate = new();
    private readonly List<Delay> _delays = new();
    private readonly List<Delay> _dueDelays = new();
    private readonly List<Routine> _routines = new();
    private readonly int _mainThreadId;
    private List<(SendOrPostCallback Callback, object? State)> _posted = new();
    private List<(SendOrPostCallback Callback, object? State)> _running = new();
    private TimeSpan _lastFrameRealtime;
    private float _timeScale = 1f;
    private int _workInFlight;

    public MainLoop(IFrameClock clock)
    {
        _clock = clock;
        _lastFrameRealtime = clock.Elapsed;
        _mainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext = new MainLoopSynchronizationContext(this);
    }

    /// <summary>The loop of the running program; made on first use with a real-time clock unless one was set.</summary>
    public static MainLoop Current
    {
        get => _current ??= new MainLoop(new StopwatchClock());
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Continuations posted here run on the thread that steps the loop, in the next frame.</summary>
    public SynchronizationContext SynchronizationContext { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public int FrameCount { get; private set; }

    /// <summary>Seconds of the last frame scaled by <see cref="TimeScale"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the last frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds summed over all frames.</summary>
    public double Time { get; private set; }

    public TimeSpan Realtime => _clock.Elapsed;

    /// <summary>
    /// Each frame first waits for the work begun with <see cref="BeginWork"/> to end, so that work ending on other
    /// threads lands in the same frame however long it takes; for fixed-step runs. A frame waits a minute at most, so
    /// that work that never ends cannot hold the program.
    /// </summary>
    public bool WaitsForWork { get; set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be zero or more.");
            _timeScale = value;
        }
    }

    public void Step()
    {
        var now = _clock.Elapsed;
        double unscaled = (now - _lastFrameRealtime).TotalSeconds;
        double scaled = unscaled * _timeScale;
        _lastFrameRealtime = now;
        UnscaledDeltaTime = (float)unscaled;
        DeltaTime = (float)scaled;
        Time += scaled;
        FrameCount++;
        Audio.AudioOutput.Advance(unscaled);
        if (WaitsForWork)
            WaitForWork();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        try
        {
            FireDueDelays(now);
            RunPosted();
            StepRoutines();
            Engine.Scene.ViewBehaviour.UpdateAll(DeltaTime);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Completes in the first frame whose clock reading is at least <paramref name="delay"/> past now; not scaled.</summary>
    public Task DelayRealtimeAsync(TimeSpan delay, CancellationToken cancellationToken = default) =>
        AddDelay(new Delay(realtime: true, dueRealtime: _clock.Elapsed + delay, dueScaled: 0), cancellationToken);

    /// <summary>Completes in the first frame whose scaled time is at least <paramref name="delay"/> past the current frame's.</summary>
    public Task DelayScaledAsync(TimeSpan delay, CancellationToken cancellationToken = default) =>
        AddDelay(new Delay(realtime: false, dueRealtime: TimeSpan.Zero, dueScaled: Time + delay.TotalSeconds), cancellationToken);

    /// <summary>
    /// Counts work that ends on another thread until its <see cref="EndWork"/>; call that once everything the work's end
    /// hands to this loop (posted continuations, flags routines read) is in place.
    /// </summary>
    public void BeginWork()
    {
        lock (_postGate)
            _workInFlight++;
    }

    public void EndWork()
    {
        lock (_postGate)
        {
            if (--_workInFlight == 0)
                Monitor.PulseAll(_postGate);
        }
    }

    private void WaitForWork()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        lock (_postGate)
        {
            while (_workInFlight > 0)
            {
                var left = WorkWaitLimit - System.Diagnostics.Stopwatch.GetElapsedTime(start);
                if (left <= TimeSpan.Zero || !Monitor.Wait(_postGate, left))
                    return;
            }
        }
    }

    internal void Post(SendOrPostCallback callback, object? state)
    {
        lock (_postGate)
            _posted.Add((callback, state));
    }

    internal void Track(Routine routine) => _routines.Add(routine);

    private Task AddDelay(Delay delay, CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested)
            return Task.FromCanceled(cancellationToken);
        lock (_timerGate)
            _delays.Add(delay);
        if (cancellationToken.CanBeCanceled)
            delay.Registration = cancellationToken.Register(static d => ((Delay)d!).Completion.TrySetCanceled(), delay);
        return delay.Completion.Task;
    }

    // Continuations run inside TrySetResult and may add delays, so they run outside the lock.
    private void FireDueDelays(TimeSpan now)
    {
        lock (_timerGate)
        {
            int write = 0;
            for (int read = 0; read < _delays.Count; read++)
            {
                var delay = _delays[read];
                if (delay.Realtime ? now >= delay.DueRealtime : Time >= delay.DueScaled - ScaledTolerance)
                    _dueDelays.Add(delay);
                else if (!delay.Completion.Task.IsCompleted)
                    _delays[write++] = delay;
            }
            _delays.RemoveRange(write, _delays.Count - write);
        }
        foreach (var delay in _dueDelays)
        {
            delay.Registration.Dispose();
            delay.Completion.TrySetResult();
        }
        _dueDelays.Clear();
    }

    private void RunPosted()
    {
        lock (_postGate)
            (_posted, _running) = (_running, _posted);
        try
        {
            foreach (var (callback, state) in _running)
            {
                try
                {
                    callback(state);
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                }
            }
        }
        finally
        {
            _running.Clear();
        }
    }

    private void StepRoutines()
    {
        int count = _routines.Count;
        int write = 0;
        for (int read = 0; read < count; read++)
        {
            var routine = _routines[read];
            if (!routine.IsRunning)
                continue;
            if (routine.Host.IsDestroyed || !routine.Advance())
            {
                routine.Host.Finish(routine);
                continue;
            }
            _routines[write++] = routine;
        }
        for (int read = count; read < _routines.Count; read++)
            _routines[write++] = _routines[read];
        _routines.RemoveRange(write, _routines.Count - write);
    }

    private sealed class Delay(bool realtime, TimeSpan dueRealtime, double dueScaled)
    {
        public bool Realtime { get; } = realtime;

        public TimeSpan DueRealtime { get; } = dueRealtime;

        public double DueScaled { get; } = dueScaled;

        public TaskCompletionSource Completion { get; } = new();

        public CancellationTokenRegistration Registration { get; set; }
    }
}
