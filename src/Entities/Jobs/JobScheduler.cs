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
    // A worker keeps spinning this long after a job before it sleeps, so the next job of the same frame finds it
    // awake: waking a sleeping thread costs about as much as a small job saves.
    private static readonly long WarmTicks = Stopwatch.Frequency / 500;
    private static readonly SemaphoreSlim Wake = new(0);
    private static readonly object DispatchGate = new();
    [ThreadStatic] private static bool _inJob;
    private static IParallelWork? _current;
    private static ExceptionDispatchInfo? _failure;
    private static int _generation;
    private static int _inside;
    private static int _sleeping;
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
                if (Stopwatch.GetTimestamp() < warmUntil)
                {
                    spin.SpinOnce(-1);
                    continue;
                }
                Interlocked.Increment(ref _sleeping);
                if (Volatile.Read(ref _generation) == seen)
                    Wake.Wait(50);
                // A wait that times out goes straight back to sleep: only a finished job is followed by spinning.
                Interlocked.Decrement(ref _sleeping);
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
