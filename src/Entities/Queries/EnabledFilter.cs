using System.Numerics;
using System.Runtime.CompilerServices;

namespace Entities;

/// <summary>How many rows of a chunk pass a query's enabled-component test.</summary>
internal enum EnabledPass : byte
{
    None,
    All,
    Some,
}

/// <summary>
/// What a query asks of the enableable types of one archetype it matches, as indices of the archetype's bit arrays:
/// each of <see cref="All"/> enabled, none of <see cref="None"/> enabled, and one of <see cref="Any"/> enabled
/// (empty when a type of the archetype that is not enableable meets the any-of set). Made once per query and archetype.
/// </summary>
internal sealed class EnabledFilter(int[] all, int[] none, int[] any)
{
    public readonly int[] All = all;
    public readonly int[] None = none;
    public readonly int[] Any = any;

    // Most queries test one type: its bit array's index, and whether the test is its absence; -1 for any other test.
    private readonly int _single = all.Length + none.Length + any.Length == 1 && any.Length == 0 ? (all.Length == 1 ? all[0] : none[0]) : -1;
    private readonly bool _singleIsNone = none.Length == 1;

    /// <summary>Whether every row, no row or some rows of the chunk pass; the cached counts answer most chunks.</summary>
    public EnabledPass Evaluate(Chunk chunk)
    {
        int n = chunk.Count;
        if (n == 0)
            return EnabledPass.None;
        var counts = chunk.Counts();
        bool all = true;
        foreach (int a in All)
        {
            if (counts[a] == 0)
                return EnabledPass.None;
            all &= counts[a] == n;
        }
        foreach (int x in None)
        {
            if (counts[x] == n)
                return EnabledPass.None;
            all &= counts[x] == 0;
        }
        if (Any.Length > 0)
        {
            bool some = false, every = false;
            foreach (int y in Any)
            {
                some |= counts[y] > 0;
                every |= counts[y] == n;
            }
            if (!some)
                return EnabledPass.None;
            all &= every;
        }
        if (all)
            return EnabledPass.All;
        int words = Chunk.WordsFor(n);
        for (int w = 0; w < words; w++)
        {
            if (Word(chunk, w) != 0)
                return EnabledPass.Some;
        }
        return EnabledPass.None;
    }

    /// <summary>The passing rows among the chunk's 64 rows from row 64 × <paramref name="w"/>, one bit each.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong Word(Chunk chunk, int w)
    {
        var bits = chunk.EnabledBits;
        ulong mask;
        if (_single >= 0)
        {
            mask = bits[_single][w];
            if (_singleIsNone)
                mask = ~mask;
            int rest = chunk.Count - (w << 6);
            return rest >= 64 ? mask : mask & ((1UL << rest) - 1);
        }
        mask = ~0UL;
        foreach (int a in All)
            mask &= bits[a][w];
        foreach (int x in None)
            mask &= ~bits[x][w];
        if (Any.Length > 0)
        {
            ulong any = 0;
            foreach (int y in Any)
                any |= bits[y][w];
            mask &= any;
        }
        int left = chunk.Count - (w << 6);
        return left >= 64 ? mask : mask & ((1UL << left) - 1);
    }

    /// <summary>How many rows of the chunk pass.</summary>
    public int CountPassing(Chunk chunk)
    {
        var pass = Evaluate(chunk);
        if (pass != EnabledPass.Some)
            return pass == EnabledPass.All ? chunk.Count : 0;
        return CountBefore(chunk, chunk.Count);
    }

    /// <summary>How many of the chunk's rows below <paramref name="row"/> pass.</summary>
    public int CountBefore(Chunk chunk, int row)
    {
        int n = 0;
        int full = row >> 6;
        for (int w = 0; w < full; w++)
            n += BitOperations.PopCount(Word(chunk, w));
        if ((row & 63) != 0)
            n += BitOperations.PopCount(Word(chunk, full) & ((1UL << row) - 1));
        return n;
    }

    public bool Passes(Chunk chunk, int row) => (Word(chunk, row >> 6) & (1UL << row)) != 0;
}
