namespace Entities;

public sealed partial class EntityQuery
{
    /// <summary>Runs below this many entities stay on the calling thread by default: waking workers costs more than they save.</summary>
    public const int MinParallelEntities = 16 * 1024;

    // The fewest entities a parallel run holds (fewer when the world spreads smaller jobs, so that even a small query
    // is cut into several runs), and how many runs each thread is offered, so a thread that starts late or is slowed
    // finds the others have taken its share rather than waiting for it.
    private const int MinRun = 256;
    private const int RunsPerThread = 4;

    /// <summary>Runs the job over every passing chunk on the calling thread, in iteration order.</summary>
    public JobHandle Run<TJob>(ref TJob job, JobHandle dependsOn = default) where TJob : struct, IJobChunk
    {
        int key = 0;
        foreach (var chunk in Chunks)
            job.Execute(chunk, key++);
        return default;
    }

    /// <summary>
    /// Runs an order-independent job over the passing chunks, split into runs spread over worker threads; results must
    /// not depend on order. Sort keys grow with iteration order, one per run. The call returns when all runs are done.
    /// Small queries run inline. Each thread works on its own copy of the job.
    /// </summary>
    public JobHandle RunParallel<TJob>(ref TJob job, JobHandle dependsOn = default) where TJob : struct, IJobChunk
    {
        var body = new ChunkBody<TJob> { Job = job };
        RunRanges(ref body, CalculateRowCount());
        return default;
    }

    /// <summary>
    /// <see cref="RunParallel{TJob}"/> for a job that also learns where each run starts among the rows of the chunks the
    /// query visits, in iteration order, so it can keep per-entity results in arrays of <see cref="CalculateRowCount"/>
    /// (the query's entity count when it names no enableable type). Rows the enabled mask leaves out keep their places.
    /// </summary>
    public JobHandle RunParallelIndexed<TJob>(ref TJob job) where TJob : struct, IJobChunkRange
    {
        RunRanges(ref job, CalculateRowCount());
        return default;
    }

    private void RunRanges<TJob>(ref TJob job, int total) where TJob : struct, IJobChunkRange
    {
        if (total == 0)
            return;
        if (total < Manager.World.MinParallelEntities || JobScheduler.RunsInline)
        {
            int key = 0;
            int first = 0;
            foreach (var chunk in Chunks)
            {
                job.Execute(chunk, key++, first);
                first += chunk.Count;
            }
            return;
        }
        var work = ParallelChunkWork<TJob>.Rent();
        work.Prepare(this, job, total);
        Manager.BeginIteration();
        try
        {
            JobScheduler.Run(work);
        }
        finally
        {
            Manager.EndIteration();
            work.Return();
        }
    }

    public JobHandle ForEach<TJob, T1>(ref TJob job) where TJob : struct, IForEach<T1> where T1 : unmanaged
    {
        var body = new ForEachBody<TJob, T1> { Job = job };
        Run(ref body);
        job = body.Job;
        return default;
    }

    public JobHandle ForEach<TJob, T1, T2>(ref TJob job) where TJob : struct, IForEach<T1, T2> where T1 : unmanaged where T2 : unmanaged
    {
        var body = new ForEachBody<TJob, T1, T2> { Job = job };
        Run(ref body);
        job = body.Job;
        return default;
    }

    public JobHandle ForEach<TJob, T1, T2, T3>(ref TJob job)
        where TJob : struct, IForEach<T1, T2, T3> where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged
    {
        var body = new ForEachBody<TJob, T1, T2, T3> { Job = job };
        Run(ref body);
        job = body.Job;
        return default;
    }

    public JobHandle ForEachParallel<TJob, T1, T2>(ref TJob job) where TJob : struct, IForEach<T1, T2> where T1 : unmanaged where T2 : unmanaged
    {
        var body = new ForEachBody<TJob, T1, T2> { Job = job };
        return RunParallel(ref body);
    }

    private struct ChunkBody<TJob> : IJobChunkRange where TJob : struct, IJobChunk
    {
        public TJob Job;

        public void Execute(in ArchetypeChunk chunk, int sortKey, int firstEntityIndex) => Job.Execute(chunk, sortKey);
    }

    private sealed class ParallelChunkWork<TJob> : IParallelWork where TJob : struct, IJobChunkRange
    {
        [ThreadStatic] private static ParallelChunkWork<TJob>? _spare;
        private ArchetypeChunk[] _runs = new ArchetypeChunk[64];
        private int[] _firsts = new int[64];
        private int _count;
        private int _next;
        private TJob _job;

        public static ParallelChunkWork<TJob> Rent()
        {
            var work = _spare ?? new ParallelChunkWork<TJob>();
            _spare = null;
            return work;
        }

        public void Return()
        {
            Array.Clear(_runs, 0, _count);
            _count = 0;
            _job = default;
            _spare = this;
        }

        // Cuts the query's entities into runs of one length, counted across chunks, so the threads get even shares
        // however the entities fall into chunks; a chunk's edge cuts a run in two.
        public void Prepare(EntityQuery query, TJob job, int total)
        {
            _job = job;
            _next = 0;
            _count = 0;
            int pieces = JobScheduler.ThreadCount * RunsPerThread;
            int shortest = Math.Min(MinRun, query.Manager.World.MinParallelEntities);
            int length = Math.Max(Math.Max(1, shortest), (total + pieces - 1) / pieces);
            int first = 0;
            var matching = query.Matching;
            for (int a = 0; a < matching.Count; a++)
            {
                var filter = query.Filters[a];
                foreach (var chunk in matching[a].Chunks)
                {
                    if (!query.PassesFilter(chunk))
                        continue;
                    var pass = filter == null ? EnabledPass.All : filter.Evaluate(chunk);
                    if (pass == EnabledPass.None)
                        continue;
                    var mask = pass == EnabledPass.Some ? filter : null;
                    int start = 0;
                    while (start < chunk.Count)
                    {
                        int end = Math.Min(chunk.Count, start + length - (first + start) % length);
                        Add(new ArchetypeChunk(chunk, query.Manager, start, end - start, mask, true), first + start);
                        start = end;
                    }
                    first += chunk.Count;
                }
            }
        }

        private void Add(ArchetypeChunk run, int first)
        {
            if (_count == _runs.Length)
            {
                Array.Resize(ref _runs, _runs.Length * 2);
                Array.Resize(ref _firsts, _runs.Length);
            }
            _firsts[_count] = first;
            _runs[_count++] = run;
        }

        public void RunItems()
        {
            var job = _job;
            int item;
            while ((item = Interlocked.Increment(ref _next) - 1) < _count)
                job.Execute(_runs[item], item, _firsts[item]);
        }
    }

    private struct ForEachBody<TJob, T1> : IJobChunk where TJob : struct, IForEach<T1> where T1 : unmanaged
    {
        public TJob Job;

        public void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            var all = chunk.ReadWrite<T1>();
            foreach (var range in chunk.PassingRanges)
            {
                // Sliced per range, so the loop runs without bounds checks.
                var c1 = all.Slice(range.Start, range.Length);
                for (int i = 0; i < c1.Length; i++)
                    Job.Execute(ref c1[i]);
            }
        }
    }

    private struct ForEachBody<TJob, T1, T2> : IJobChunk where TJob : struct, IForEach<T1, T2> where T1 : unmanaged where T2 : unmanaged
    {
        public TJob Job;

        public void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            var all1 = chunk.ReadWrite<T1>();
            var all2 = chunk.Read<T2>();
            foreach (var range in chunk.PassingRanges)
            {
                var c1 = all1.Slice(range.Start, range.Length);
                var c2 = all2.Slice(range.Start, c1.Length);
                for (int i = 0; i < c1.Length; i++)
                    Job.Execute(ref c1[i], in c2[i]);
            }
        }
    }

    private struct ForEachBody<TJob, T1, T2, T3> : IJobChunk
        where TJob : struct, IForEach<T1, T2, T3> where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged
    {
        public TJob Job;

        public void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            var all1 = chunk.ReadWrite<T1>();
            var all2 = chunk.Read<T2>();
            var all3 = chunk.Read<T3>();
            foreach (var range in chunk.PassingRanges)
            {
                var c1 = all1.Slice(range.Start, range.Length);
                var c2 = all2.Slice(range.Start, c1.Length);
                var c3 = all3.Slice(range.Start, c1.Length);
                for (int i = 0; i < c1.Length; i++)
                    Job.Execute(ref c1[i], in c2[i], in c3[i]);
            }
        }
    }
}
