using System.Numerics;
using System.Runtime.CompilerServices;

namespace Entities;

/// <summary>
/// Free arrays of one element type by the power of two of their length, so storage that grows and shrinks with a
/// frame's load takes its next size from here instead of allocating it; arrays of other lengths are not kept. Safe
/// to use from several threads at once.
/// </summary>
/// <remarks>
/// A rent that finds no free array means more arrays of that length are out than ever before. Arrays are then made
/// as many again as were made so far, and at least a few more, within a byte budget, so the number
/// out can double before the next miss: a battle whose field is still filling (more entities with a buffer, more
/// chunks of a length) misses a few times, not once for every new high, and a count that bursts (the units hit many
/// times in one tick, the chunks of combinations that pass in one frame) has room to.
/// </remarks>
internal sealed class ArrayShelf<T>
{
    // The most bytes made at once for arrays beyond the one asked for.
    private const int MaxBatchBytes = 16 * 1024;

    // The fewest arrays made beyond the one asked for, where the byte budget allows: enough that the columns of a
    // chunk length passing through a few archetypes in one frame do not find the shelf dry again at the next high.
    private const int MinBatch = 8;

    private readonly Stack<T[]>?[] _free = new Stack<T[]>?[32];
    private readonly Lock _gate = new();
    private readonly int[] _made = new int[32];

    /// <summary>An array of at least <paramref name="length"/> elements, a power of two; its contents are left as they were.</summary>
    public T[] Rent(int length)
    {
        int size = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, length));
        int bucket = BitOperations.Log2((uint)size);
        lock (_gate)
        {
            var free = _free[bucket];
            if (free is { Count: > 0 })
                return free.Pop();
            int extra = (int)Math.Min(Math.Max(_made[bucket], MinBatch), MaxBatchBytes / ((long)size * Unsafe.SizeOf<T>()));
            _made[bucket] += extra + 1;
            // Room for every array of this length made so far, so that giving them back never grows the stack.
            free ??= _free[bucket] = new Stack<T[]>(_made[bucket]);
            free.EnsureCapacity(_made[bucket]);
            for (int i = 0; i < extra; i++)
                free.Push(new T[size]);
        }
        return new T[size];
    }

    /// <summary>Makes one free array of each power-of-two length from <paramref name="from"/> to <paramref name="to"/>, ahead of need.</summary>
    public void Stock(int from, int to)
    {
        lock (_gate)
        {
            for (int size = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, from)); size <= to; size *= 2)
            {
                int bucket = BitOperations.Log2((uint)size);
                _made[bucket]++;
                var free = _free[bucket] ??= new Stack<T[]>(_made[bucket]);
                free.EnsureCapacity(_made[bucket]);
                free.Push(new T[size]);
            }
        }
    }

    public void Free(T[] array)
    {
        if (!IsKept(array))
            return;
        lock (_gate)
            (_free[BitOperations.Log2((uint)array.Length)] ??= new Stack<T[]>(4)).Push(array);
    }

    public static bool IsKept(T[] array) => array.Length > 0 && BitOperations.IsPow2(array.Length);
}
