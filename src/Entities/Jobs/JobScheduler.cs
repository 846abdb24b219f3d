using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Entities;

/// <summary>An item-indexed piece of work the scheduler can spread over threads.</summary>
internal interface IParallelWork
{
    void RunItems();
}

/// <summary>
/// A small pool of worker threads for order-independent jobs. The calling thread takes part, work is handed out
/// item by item through one counter, and the call returns only when every item is done and no worker still holds
/// the work. A job started from inside a job runs inline.
/// </summary>
internal static class JobScheduler
{
    private static readonly int WorkerCount = Math.Clamp(Environment.ProcessorCount - 1, 0, 15);
    // Waking a sleeping thread costs about a tenth of a millisecond, more than a small job saves. So a worker spins
    // while a frame that has run jobs is under way, and this long after a job or a wake-up; a frame that follows one
    // with jobs wakes the workers as it begins, so they are up by the time its serial start has passed.
    private static readonly long WarmTicks = Stopwatch.Frequency / 500;
    private static readonly SemaphoreSlim Wake = new(0);
    private static readonly Lock DispatchGate = new();
    private static readonly Lock FrameGate = new();
    [ThreadStatic] private static bool _inJob;
    private static IParallelWork? _current;
    private static ExceptionDispatchInfo? _failure;
    private static int _generation;
    private static int _inside;
    private static int _sleeping;
    private static int _framesUnderWay;
    private static bool _ranThisFrame;
    private static bool _holdWarm;
    private static bool _started;

    public static int ThreadCount => WorkerCount + 1;

    /// <summary>Whether a call now would run on the calling thread alone.</summary>
    public static bool RunsInline => WorkerCount == 0 || _inJob;

    public static void Run(IParallelWork work)
    {
        if (RunsInline)
        {
            work.RunItems();
            return;
        }
        ExceptionDispatchInfo? failure;
        lock (DispatchGate)
        {
            EnsureStarted();
            Volatile.Write(ref _ranThisFrame, true);
            Volatile.Write(ref _current, work);
            Interlocked.Increment(ref _generation);
            int sleepers = Volatile.Read(ref _sleeping);
            if (sleepers > 0)
                Wake.Release(sleepers);
            _inJob = true;
            try
            {
                work.RunItems();
            }
            finally
            {
                _inJob = false;
                // A full fence: a worker that enters after this sees no work, one that entered before is waited for.
                Interlocked.Exchange(ref _current, null);
                var spin = new SpinWait();
                while (Volatile.Read(ref _inside) != 0)
                    spin.SpinOnce(-1);
                failure = Interlocked.Exchange(ref _failure, null);
            }
        }
        failure?.Throw();
    }

    /// <summary>
    /// A world's frame begins: if the frames since the last beginning ran jobs, the workers wake now and stay up until
    /// every frame under way has ended. Frames of several worlds may overlap.
    /// </summary>
    public static void BeginFrame()
    {
        lock (FrameGate)
        {
            if (_framesUnderWay++ > 0 || !_ranThisFrame)
                return;
            _ranThisFrame = false;
            Volatile.Write(ref _holdWarm, true);
            int sleepers = Volatile.Read(ref _sleeping);
            if (sleepers > 0)
                Wake.Release(sleepers);
        }
    }

    /// <summary>A frame ends; once none is under way, workers sleep after they have been idle a while.</summary>
    public static void EndFrame()
    {
        lock (FrameGate)
        {
            if (--_framesUnderWay == 0)
                Volatile.Write(ref _holdWarm, false);
        }
    }

    private static void EnsureStarted()
    {
        if (_started)
            return;
        _started = true;
        for (int i = 0; i < WorkerCount; i++)
        {
            var thread = new Thread(WorkerLoop) { IsBackground = true, Name = "Job worker " + (i + 1) };
            thread.Start();
        }
    }

    private static void WorkerLoop()
    {
        _inJob = true;
        int seen = Volatile.Read(ref _generation);
        while (true)
        {
            var spin = new SpinWait();
            long warmUntil = Stopwatch.GetTimestamp() + WarmTicks;
            while (Volatile.Read(ref _generation) == seen)
            {
                if (Volatile.Read(ref _holdWarm) || Stopwatch.GetTimestamp() < warmUntil)
                {
                    spin.SpinOnce(-1);
                    continue;
                }
                Interlocked.Increment(ref _sleeping);
                bool woken = Volatile.Read(ref _generation) == seen && Wake.Wait(50);
                Interlocked.Decrement(ref _sleeping);
                // A wait that times out goes straight back to sleep; a wake-up is followed by spinning.
                if (woken)
                    warmUntil = Stopwatch.GetTimestamp() + WarmTicks;
            }
            seen = Volatile.Read(ref _generation);
            Interlocked.Increment(ref _inside);
            try
            {
                Volatile.Read(ref _current)?.RunItems();
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _failure, ExceptionDispatchInfo.Capture(e), null);
            }
            Interlocked.Decrement(ref _inside);
        }
    }
}
