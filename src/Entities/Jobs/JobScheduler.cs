namespace Entities;

/// <summary>An item-indexed piece of work the scheduler can spread over threads.</summary>
internal interface IParallelWork
{
    void RunItems();
}

/// <summary>
/// A small pool of worker threads for order-independent jobs. The calling thread takes part, work is handed out
/// item by item through one counter, and the call returns only when every item is done and no worker still holds
/// the work.
/// </summary>
internal static class JobScheduler
{
    private static readonly int WorkerCount = Math.Clamp(Environment.ProcessorCount - 1, 0, 15);
    private static readonly SemaphoreSlim Wake = new(0);
    private static readonly object DispatchGate = new();
    private static IParallelWork? _current;
    private static int _generation;
    private static int _inside;
    private static int _sleeping;
    private static bool _started;

    public static int ThreadCount => WorkerCount + 1;

    public static void Run(IParallelWork work)
    {
        if (WorkerCount == 0)
        {
            work.RunItems();
            return;
        }
        lock (DispatchGate)
        {
            EnsureStarted();
            Volatile.Write(ref _current, work);
            Interlocked.Increment(ref _generation);
            int sleepers = Volatile.Read(ref _sleeping);
            if (sleepers > 0)
                Wake.Release(sleepers);
            work.RunItems();
            Volatile.Write(ref _current, null);
            var spin = new SpinWait();
            while (Volatile.Read(ref _inside) != 0)
                spin.SpinOnce(-1);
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
        int seen = Volatile.Read(ref _generation);
        while (true)
        {
            var spin = new SpinWait();
            while (Volatile.Read(ref _generation) == seen)
            {
                if (spin.Count < 200)
                {
                    spin.SpinOnce(-1);
                    continue;
                }
                Interlocked.Increment(ref _sleeping);
                if (Volatile.Read(ref _generation) == seen)
                    Wake.Wait(50);
                Interlocked.Decrement(ref _sleeping);
                spin = new SpinWait();
            }
            seen = Volatile.Read(ref _generation);
            Interlocked.Increment(ref _inside);
            var work = Volatile.Read(ref _current);
            work?.RunItems();
            Interlocked.Decrement(ref _inside);
        }
    }
}
