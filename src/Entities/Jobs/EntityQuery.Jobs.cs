namespace Entities;

public sealed partial class EntityQuery
{
    /// <summary>Runs below this many entities stay on the calling thread by default: waking workers costs more than they save.</summary>
    public const int MinParallelEntities = 16 * 1024;

    private const int MinBatch = 2048;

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
    /// not depend on order. The call returns when all runs are done. Small queries run inline.
    /// </summary>
    public JobHandle RunParallel<TJob>(ref TJob job, JobHandle dependsOn = default) where TJob : struct, IJobChunk
    {
        int total = CalculateEntityCount();
        if (total < Manager.World.MinParallelEntities || total == 0 || JobScheduler.ThreadCount == 1)
        {
            int key = 0;
            foreach (var chunk in Chunks)
            {
                job.Execute(chunk, key);
                key += (chunk.Count + MinBatch - 1) / MinBatch;
            }
            return default;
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
        return default;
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

    private sealed class ParallelChunkWork<TJob> : IParallelWork where TJob : struct, IJobChunk
    {
        [ThreadStatic] private static ParallelChunkWork<TJob>? _spare;
        private ArchetypeChunk[] _runs = new ArchetypeChunk[64];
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

        public void Prepare(EntityQuery query, TJob job, int total)
        {
            _job = job;
            _next = 0;
            _count = 0;
            // More runs than threads, so a slow thread does not hold the others up.
            int batch = Math.Max(MinBatch, total / (JobScheduler.ThreadCount * 4));
            foreach (var arch in query.Matching)
            {
                foreach (var chunk in arch.Chunks)
                {
                    if (!query.PassesFilter(chunk))
                        continue;
                    for (int start = 0; start < chunk.Count; start += batch)
                    {
                        if (_count == _runs.Length)
                            Array.Resize(ref _runs, _runs.Length * 2);
                        _runs[_count++] = new ArchetypeChunk(chunk, query.Manager, start, Math.Min(batch, chunk.Count - start));
                    }
                }
            }
        }

        public void RunItems()
        {
            var job = _job;
            int item;
            while ((item = Interlocked.Increment(ref _next) - 1) < _count)
                job.Execute(_runs[item], item);
        }
    }

    private struct ForEachBody<TJob, T1> : IJobChunk where TJob : struct, IForEach<T1> where T1 : unmanaged
    {
        public TJob Job;

        public void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            var c1 = chunk.ReadWrite<T1>();
            for (int i = 0; i < c1.Length; i++)
                Job.Execute(ref c1[i]);
        }
    }

    private struct ForEachBody<TJob, T1, T2> : IJobChunk where TJob : struct, IForEach<T1, T2> where T1 : unmanaged where T2 : unmanaged
    {
        public TJob Job;

        public void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            var c1 = chunk.ReadWrite<T1>();
            var c2 = chunk.Read<T2>()[..c1.Length];
            for (int i = 0; i < c2.Length; i++)
                Job.Execute(ref c1[i], in c2[i]);
        }
    }

    private struct ForEachBody<TJob, T1, T2, T3> : IJobChunk
        where TJob : struct, IForEach<T1, T2, T3> where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged
    {
        public TJob Job;

        public void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            var c1 = chunk.ReadWrite<T1>();
            var c2 = chunk.Read<T2>()[..c1.Length];
            var c3 = chunk.Read<T3>()[..c1.Length];
            for (int i = 0; i < c1.Length; i++)
                Job.Execute(ref c1[i], in c2[i], in c3[i]);
        }
    }
}
