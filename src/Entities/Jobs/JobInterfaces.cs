namespace Entities;

/// <summary>A job body over runs of chunk entities. <paramref name="sortKey"/> orders commands recorded in parallel.</summary>
public interface IJobChunk
{
    void Execute(in ArchetypeChunk chunk, int sortKey);
}

/// <summary>
/// A job body over runs of chunk entities that also gets the position of the run's first entity among the query's
/// entities in iteration order.
/// </summary>
public interface IJobChunkRange
{
    void Execute(in ArchetypeChunk chunk, int sortKey, int firstEntityIndex);
}

/// <summary>A per-entity body: the first component is written, the others read.</summary>
public interface IForEach<T1> where T1 : unmanaged
{
    void Execute(ref T1 c1);
}

public interface IForEach<T1, T2> where T1 : unmanaged where T2 : unmanaged
{
    void Execute(ref T1 c1, in T2 c2);
}

public interface IForEach<T1, T2, T3> where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged
{
    void Execute(ref T1 c1, in T2 c2, in T3 c3);
}

/// <summary>
/// A scheduled job's handle. Jobs run when scheduled (inline, or spread over workers and finished before the call
/// returns), so a handle is always complete; it keeps the dependency API that systems chain through.
/// </summary>
public readonly struct JobHandle
{
    public bool IsCompleted => true;

    public void Complete() { }

    public static JobHandle CombineDependencies(JobHandle a, JobHandle b) => default;
}
