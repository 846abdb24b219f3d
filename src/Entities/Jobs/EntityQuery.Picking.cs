using System.Numerics;

namespace Entities;

/// <summary>
/// A body that picks some entities of a run: it writes them in run order to the front of <paramref name="picked"/>,
/// which is as long as the run, and returns how many it wrote.
/// </summary>
public interface IJobChunkPick
{
    int Execute(in ArchetypeChunk chunk, Span<Entity> picked);
}

public sealed partial class EntityQuery
{
    // Laid out like the query's entities in iteration order: each run's picks from its first entity on, and at a
    // run's first entity its length and how many it picked.
    private Entity[] _picks = [];
    private int[] _pickRunLengths = [];
    private int[] _pickCounts = [];

    /// <summary>
    /// Runs an order-independent picking job over the passing chunks, spread over the workers as
    /// <see cref="RunParallel{TJob}"/> is, and appends what it picked to <paramref name="into"/> in iteration order,
    /// as a walk on one thread would. Allocates only when the query holds more entities than ever before. The job
    /// picks only rows that pass the chunk's enabled mask (see <see cref="ArchetypeChunk.UseEnabledMask"/>).
    /// </summary>
    public void PickParallel<TJob>(ref TJob job, List<Entity> into) where TJob : struct, IJobChunkPick
    {
        int total = CalculateRowCount();
        if (total == 0)
            return;
        if (_picks.Length < total)
        {
            int length = (int)BitOperations.RoundUpToPowerOf2((uint)total);
            _picks = new Entity[length];
            _pickRunLengths = new int[length];
            _pickCounts = new int[length];
        }
        var body = new PickBody<TJob> { Job = job, Picks = _picks, RunLengths = _pickRunLengths, Counts = _pickCounts };
        RunRanges(ref body, total);
        for (int first = 0; first < total; first += _pickRunLengths[first])
            into.AddRange(new ReadOnlySpan<Entity>(_picks, first, _pickCounts[first]));
    }

    private struct PickBody<TJob> : IJobChunkRange where TJob : struct, IJobChunkPick
    {
        public TJob Job;
        public Entity[] Picks;
        public int[] RunLengths;
        public int[] Counts;

        public void Execute(in ArchetypeChunk chunk, int sortKey, int firstEntityIndex)
        {
            // An emptied chunk stays listed; its first index is the next run's.
            if (chunk.Count == 0)
                return;
            RunLengths[firstEntityIndex] = chunk.Count;
            Counts[firstEntityIndex] = Job.Execute(chunk, Picks.AsSpan(firstEntityIndex, chunk.Count));
        }
    }
}
