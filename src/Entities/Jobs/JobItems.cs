namespace Entities;

/// <summary>A job over numbered items; no item may depend on the order in which the others run.</summary>
public interface IJobItem
{
    void Execute(int item);
}

/// <summary>Runs <see cref="IJobItem"/> jobs over a range of item numbers, for work that is not a query's chunks.</summary>
public static class JobItems
{
    /// <summary>The threads a spread run can use: the workers and the calling thread.</summary>
    public static int ThreadCount => JobScheduler.ThreadCount;

    /// <summary>
    /// Runs items 0 to <paramref name="count"/> - 1: spread over the workers when <paramref name="spread"/>, otherwise
    /// in order on the calling thread. Returns when every item is done. Each thread runs its own copy of the job, so
    /// results go to arrays the job holds, not to its fields.
    /// </summary>
    public static void Run<TJob>(ref TJob job, int count, bool spread) where TJob : struct, IJobItem
    {
        if (!spread || count <= 1 || JobScheduler.ThreadCount == 1)
        {
            for (int i = 0; i < count; i++)
                job.Execute(i);
            return;
        }
        var work = ItemWork<TJob>.Rent();
        work.Prepare(job, count);
        try
        {
            JobScheduler.Run(work);
        }
        finally
        {
            work.Return();
        }
    }

    private sealed class ItemWork<TJob> : IParallelWork where TJob : struct, IJobItem
    {
        [ThreadStatic] private static ItemWork<TJob>? _spare;
        private TJob _job;
        private int _count;
        private int _next;

        public static ItemWork<TJob> Rent()
        {
            var work = _spare ?? new ItemWork<TJob>();
            _spare = null;
            return work;
        }

        public void Prepare(TJob job, int count)
        {
            _job = job;
            _count = count;
            _next = 0;
        }

        public void Return()
        {
            _job = default;
            _spare = this;
        }

        public void RunItems()
        {
            var job = _job;
            int item;
            while ((item = Interlocked.Increment(ref _next) - 1) < _count)
                job.Execute(item);
        }
    }
}
