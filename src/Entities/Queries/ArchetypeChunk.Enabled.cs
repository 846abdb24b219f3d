using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Entities;

/// <summary>A run of consecutive rows of a chunk run: <see cref="Start"/> and the <see cref="Length"/> rows from it.</summary>
public readonly record struct RowRange(int Start, int Length)
{
    public int End => Start + Length;
}

/// <summary>
/// At most 64 consecutive rows of a chunk run from <see cref="Start"/>, and which of them pass: bit i of
/// <see cref="Passing"/> stands for row <see cref="Start"/> + i.
/// </summary>
public readonly record struct RowBlock(int Start, int Length, ulong Passing)
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsPassing(int i) => (Passing >> i & 1) != 0;
}

public readonly partial struct ArchetypeChunk
{
    /// <summary>
    /// Whether some rows of this run fail the query's test of enableable components, so a loop must skip the rows
    /// <see cref="IsRowPassing"/> denies (or walk <see cref="PassingRanges"/>). False when every row passes; a chunk
    /// where none pass is never handed out.
    /// </summary>
    public bool UseEnabledMask => _filter != null;

    internal EnabledFilter? Filter => _filter;

    internal int Start => _start;

    /// <summary>Whether row <paramref name="row"/> of this run passes the query's test of enableable components.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsRowPassing(int row) => _filter == null || _filter.Passes(Chunk, _start + row);

    /// <summary>
    /// The 64 rows of this run from <paramref name="row"/> on as bits, set where the row passes the query's test of
    /// enableable components; rows past the run are clear.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong PassingBits(int row)
    {
        int left = Count - row;
        if (left <= 0)
            return 0;
        ulong bits;
        if (_filter == null)
        {
            bits = ~0UL;
        }
        else
        {
            int at = _start + row;
            int w = at >> 6, shift = at & 63;
            bits = _filter.Word(Chunk, w) >> shift;
            if (shift != 0 && (w + 1) << 6 < Chunk.Count)
                bits |= _filter.Word(Chunk, w + 1) << (64 - shift);
        }
        return left >= 64 ? bits : bits & ((1UL << left) - 1);
    }

    /// <summary>
    /// The rows of <paramref name="range"/> as a run of their own, without a mask: a loop written for whole chunks
    /// walks a range of <see cref="PassingRanges"/> through it unchanged.
    /// </summary>
    public ArchetypeChunk Slice(RowRange range)
    {
        if ((uint)range.Start > (uint)Count || (uint)range.Length > (uint)(Count - range.Start))
            ThrowRow(range.End);
        return new ArchetypeChunk(Chunk, _manager, _start + range.Start, range.Length, null, _shared);
    }

    /// <summary>The passing rows of this run as ranges of consecutive rows, in row order; the whole run without a mask.</summary>
    public PassingRangeEnumerable PassingRanges => new(this);

    /// <summary>
    /// The rows of this run 64 at a time with their passing bits, in row order; blocks where no row passes are left
    /// out. For a loop that may work out every row of a block and keep the value of a row that fails (a select on its
    /// bit): it has no exit at the end of each range, so it is the faster walk when failing rows are scattered. A loop
    /// whose body must not touch a failing row walks <see cref="PassingRanges"/>.
    /// </summary>
    public PassingBlockEnumerable PassingBlocks => new(this);

    /// <summary>How many rows of this run pass the query's test of enableable components.</summary>
    public int PassingCount
    {
        get
        {
            if (_filter == null)
                return Count;
            int n = 0;
            for (int row = 0; row < Count; row += 64)
                n += BitOperations.PopCount(PassingBits(row));
            return n;
        }
    }

    /// <summary>Whether the entity in row <paramref name="row"/> of this run has <typeparamref name="T"/> enabled; false when the chunk lacks it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsComponentEnabled<T>(int row)
    {
        int index = Chunk.Archetype.EnableableIndexOf(TypeId<T>.Value);
        return index >= 0 && Chunk.IsEnabled(index, _start + row);
    }

    /// <summary>
    /// Turns <typeparamref name="T"/> on or off for the entity in row <paramref name="row"/> of this run, without a
    /// structural change, and stamps the type as written in the chunk. Safe from a parallel job: runs handed to several
    /// threads write their bits atomically. Throws when the chunk lacks the type or it is not enableable.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetComponentEnabled<T>(int row, bool enabled)
    {
        int index = Chunk.Archetype.EnableableIndexOf(TypeId<T>.Value);
        if (index < 0)
            ThrowNotEnableable(TypeId<T>.Value);
        if ((uint)row >= (uint)Count)
            ThrowRow(row);
        if (_shared)
            Chunk.SetBitAtomic(index, _start + row, enabled);
        else
            Chunk.SetBit(index, _start + row, enabled);
        Chunk.ChangeVersions[Chunk.Archetype.EnableablePositions[index]] = _manager.Version;
    }

    /// <summary>
    /// The enabled bits of <typeparamref name="T"/> for the rows of this run, to read and write in a loop; the type
    /// is stamped as written in the chunk. Valid until the next structural change. Throws when the chunk lacks the
    /// type or it is not enableable.
    /// </summary>
    public EnabledMask GetEnabledMask<T>()
    {
        int index = Chunk.Archetype.EnableableIndexOf(TypeId<T>.Value);
        if (index < 0)
            ThrowNotEnableable(TypeId<T>.Value);
        Chunk.ChangeVersions[Chunk.Archetype.EnableablePositions[index]] = _manager.Version;
        return new EnabledMask(Chunk, index, _start, Count, _shared);
    }

    [DoesNotReturn]
    private void ThrowRow(int row) => throw new IndexOutOfRangeException($"Row {row} is outside the run of {Count}.");

    [DoesNotReturn]
    private void ThrowNotEnableable(int typeId) =>
        throw new InvalidOperationException(
            $"{Chunk.Archetype} has no enableable {TypeManager.GetInfo(typeId).Name}; only a type marked IEnableableComponent that the chunk holds has enabled bits.");
}

/// <summary>
/// One enableable type's bits for the rows of a chunk run, by row of the run. Writes from a run handed to one of
/// several threads are atomic, so neighbouring runs on other threads lose none of theirs.
/// </summary>
public readonly struct EnabledMask
{
    private readonly Chunk _chunk;
    private readonly ulong[] _words;
    private readonly int _start;
    private readonly bool _shared;

    internal EnabledMask(Chunk chunk, int index, int start, int count, bool shared)
    {
        _chunk = chunk;
        _words = chunk.EnabledBits[index];
        _start = start;
        Length = count;
        _shared = shared;
    }

    public int Length { get; }

    public bool this[int row]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if ((uint)row >= (uint)Length)
                ThrowRow(row, Length);
            int at = _start + row;
            return (_words[at >> 6] & (1UL << at)) != 0;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Set(int row, bool enabled)
    {
        if ((uint)row >= (uint)Length)
            ThrowRow(row, Length);
        int at = _start + row;
        ref ulong word = ref _words[at >> 6];
        ulong bit = 1UL << at;
        if (_shared)
        {
            if (enabled)
                Interlocked.Or(ref word, bit);
            else
                Interlocked.And(ref word, ~bit);
        }
        else
        {
            word = enabled ? word | bit : word & ~bit;
        }
        _chunk.CountsStale = true;
    }

    [DoesNotReturn]
    private static void ThrowRow(int row, int length) => throw new IndexOutOfRangeException($"Row {row} is outside the run of {length}.");
}

/// <summary>The passing rows of a chunk run as ranges of consecutive rows.</summary>
public readonly struct PassingRangeEnumerable(ArchetypeChunk chunk)
{
    public Enumerator GetEnumerator() => new(chunk);

    /// <summary>Walks the run's mask a word at a time; each word of the query's test is worked out once.</summary>
    public struct Enumerator
    {
        private readonly Chunk _chunk;
        private readonly EnabledFilter? _filter;
        private readonly int _start;
        private readonly int _end;
        private int _word;
        // The bits of word _word not yet handed out, rows outside the run cleared.
        private ulong _bits;
        private RowRange _current;

        internal Enumerator(ArchetypeChunk chunk)
        {
            _chunk = chunk.Chunk;
            _filter = chunk.Filter;
            _start = chunk.Start;
            _end = chunk.Start + chunk.Count;
            _current = default;
            _word = _start >> 6;
            _bits = 0;
            if (_filter == null)
            {
                // One range of the whole run, handed out by the first MoveNext.
                _word = -1;
                return;
            }
            if (_start < _end)
                _bits = Load(_word) & (~0UL << _start);
        }

        public readonly RowRange Current => _current;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private readonly ulong Load(int word)
        {
            ulong bits = _filter!.Word(_chunk, word);
            int rest = _end - (word << 6);
            return rest >= 64 ? bits : bits & ((1UL << rest) - 1);
        }

        public bool MoveNext()
        {
            if (_filter == null)
            {
                if (_word != -1 || _start == _end)
                    return false;
                _word = 0;
                _current = new RowRange(0, _end - _start);
                return true;
            }
            while (_bits == 0)
            {
                if ((++_word << 6) >= _end)
                    return false;
                _bits = Load(_word);
            }
            int first = BitOperations.TrailingZeroCount(_bits);
            int from = (_word << 6) + first;
            // The range runs while bits stay set, into the next words when this one's are set to its top.
            ulong ones = ~(_bits >> first);
            int length = ones == 0 ? 64 - first : BitOperations.TrailingZeroCount(ones);
            _bits = length + first >= 64 ? 0 : _bits & (~0UL << (first + length));
            int to = from + length;
            while (_bits == 0 && (to & 63) == 0 && to < _end)
            {
                _word = to >> 6;
                ulong next = Load(_word);
                if (next == ~0UL)
                {
                    to += 64;
                    continue;
                }
                int run = BitOperations.TrailingZeroCount(~next);
                to += run;
                _bits = next & (~0UL << run);
                break;
            }
            _current = new RowRange(from - _start, to - from);
            return true;
        }
    }
}

/// <summary>The rows of a chunk run as blocks of 64 with their passing bits.</summary>
public readonly struct PassingBlockEnumerable(ArchetypeChunk chunk)
{
    public Enumerator GetEnumerator() => new(chunk);

    public struct Enumerator
    {
        private readonly ArchetypeChunk _chunk;
        private int _row;
        private RowBlock _current;

        internal Enumerator(ArchetypeChunk chunk)
        {
            _chunk = chunk;
            _row = -64;
            _current = default;
        }

        public readonly RowBlock Current => _current;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool MoveNext()
        {
            int count = _chunk.Count;
            while ((_row += 64) < count)
            {
                ulong bits = _chunk.PassingBits(_row);
                if (bits != 0)
                {
                    _current = new RowBlock(_row, Math.Min(64, count - _row), bits);
                    return true;
                }
            }
            _row = count;
            return false;
        }
    }
}
