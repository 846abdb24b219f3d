using System.Numerics;
using System.Runtime.CompilerServices;

namespace Entities;

/// <summary>
/// A block of entities of one archetype (and one set of shared values), one long array per component type.
/// Arrays grow on demand up to <see cref="Archetype.ChunkCapacity"/>, in powers of two, through the world's
/// <see cref="ColumnPool"/>; an emptied chunk gives them back there and holds empty arrays until it is used again.
/// </summary>
internal sealed class Chunk
{
    public readonly Archetype Archetype;
    public int[] SharedValues;
    public Entity[] Entities;
    public readonly Array?[] Columns;

    /// <summary>Per archetype type: the system version of the last write access (or entity move) in this chunk.</summary>
    public readonly uint[] ChangeVersions;

    /// <summary>
    /// Per enableable type of the archetype (see <see cref="Archetype.EnableablePositions"/>): a bit per row, set while
    /// the row's component is enabled. Bits at and past <see cref="Count"/> are clear.
    /// </summary>
    public readonly ulong[][] EnabledBits;

    /// <summary>The archetype's <see cref="Archetype.ByEnableableIndex"/>, held here so a toggle reads one object less.</summary>
    public readonly int[] ByEnableableIndex;

    /// <summary>Per enableable type: how many rows have the bit set; valid while <see cref="CountsStale"/> is false.</summary>
    public readonly int[] EnabledCounts;

    /// <summary>
    /// Set by every change of a bit, from any thread (all writers write true), and cleared when the counts are
    /// worked out again from the bits, on the thread that reads them.
    /// </summary>
    public bool CountsStale;

    public int Count;
    public int Capacity;

    /// <summary>Held by the world's <see cref="WarmChunks"/>, which decide when an emptied chunk gives its columns back.</summary>
    public bool IsWarm;

    /// <summary>How often the chunk has been emptied: only one that empties again and again is kept warm.</summary>
    public int Emptied;

    public Chunk(Archetype archetype, int[] sharedValues, int initialCapacity)
    {
        Archetype = archetype;
        SharedValues = sharedValues;
        Entities = [];
        Columns = new Array?[archetype.Types.Length];
        ChangeVersions = new uint[archetype.Types.Length];
        for (int i = 0; i < Columns.Length; i++)
            Columns[i] = archetype.Infos[i].Ops?.Empty;
        int enableable = archetype.EnableablePositions.Length;
        ByEnableableIndex = archetype.ByEnableableIndex;
        EnabledBits = enableable == 0 ? [] : new ulong[enableable][];
        EnabledCounts = enableable == 0 ? [] : new int[enableable];
        for (int i = 0; i < enableable; i++)
            EnabledBits[i] = [];
        if (initialCapacity > 0)
            Resize(Math.Min(Archetype.ChunkCapacity, initialCapacity));
    }

    public bool IsFull => Count == Archetype.ChunkCapacity;

    /// <summary>Makes an emptied chunk look like a new one of the given shared values, keeping its arrays.</summary>
    public void Reuse(int[] sharedValues)
    {
        if (sharedValues.Length == 0)
            SharedValues = [];
        else if (SharedValues.Length == sharedValues.Length)
            sharedValues.CopyTo(SharedValues, 0);
        else
            SharedValues = (int[])sharedValues.Clone();
        Array.Clear(ChangeVersions);
        Array.Clear(EnabledCounts);
        CountsStale = false;
        Count = 0;
    }

    /// <summary>Room for <paramref name="capacity"/> rows at least: twice the room there was, and a few rows from none.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (capacity <= Capacity)
            return;
        Resize(Math.Min(Archetype.ChunkCapacity, Math.Max(capacity, Math.Max(Capacity * 2, Archetype.InitialChunkCapacity))));
    }

    private void Resize(int grown)
    {
        var pool = Archetype.Pool;
        var entities = pool.Entities.Rent(grown);
        Array.Copy(Entities, entities, Count);
        pool.Entities.Free(Entities);
        Entities = entities;
        for (int i = 0; i < Columns.Length; i++)
        {
            var column = Columns[i];
            if (column == null)
                continue;
            var info = Archetype.Infos[i];
            var ops = info.Ops!;
            int typeId = Archetype.Types[i];
            var moved = ops.Rent(pool, typeId, entities.Length);
            // A value column is a byte array: its first rows are their bytes.
            Array.Copy(column, moved, info.Kind == ComponentKind.Value ? Count * info.Size : Count);
            ops.Free(pool, typeId, column, Count);
            Columns[i] = moved;
        }
        Capacity = entities.Length;
        var bits = EnabledBits;
        for (int i = 0; i < bits.Length; i++)
        {
            var words = pool.Bits.Rent(WordsFor(Capacity));
            int used = WordsFor(Count);
            Array.Copy(bits[i], words, Math.Min(used, bits[i].Length));
            Array.Clear(words, used, words.Length - used);
            pool.Bits.Free(bits[i]);
            bits[i] = words;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int WordsFor(int rows) => (rows + 63) >> 6;

    /// <summary>
    /// Gives an emptied chunk's arrays back to the world's free columns, leaving it with no room; the next entity
    /// placed in it takes arrays again.
    /// </summary>
    public void ReleaseArrays()
    {
        if (Capacity == 0)
            return;
        var pool = Archetype.Pool;
        pool.Entities.Free(Entities);
        Entities = [];
        for (int i = 0; i < Columns.Length; i++)
        {
            var column = Columns[i];
            if (column == null)
                continue;
            var ops = Archetype.Infos[i].Ops!;
            ops.Free(pool, Archetype.Types[i], column, 0);
            Columns[i] = ops.Empty;
        }
        var bits = EnabledBits;
        for (int i = 0; i < bits.Length; i++)
        {
            pool.Bits.Free(bits[i]);
            bits[i] = [];
        }
        Capacity = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void StampAll(uint version)
    {
        var versions = ChangeVersions;
        for (int i = 0; i < versions.Length; i++)
            versions[i] = version;
    }

    // ---- enabled bits; the structural changes that call these run on the main thread ----

    /// <summary>Gives a row just placed every enableable component enabled, the initial state.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void EnableRow(int row)
    {
        var bits = EnabledBits;
        ulong bit = 1UL << row;
        for (int i = 0; i < bits.Length; i++)
            bits[i][row >> 6] |= bit;
        CountsStale = true;
    }

    /// <summary>Puts the bits of row <paramref name="from"/> in row <paramref name="to"/> and clears those of <paramref name="from"/>.</summary>
    public void MoveRowBits(int from, int to)
    {
        var bits = EnabledBits;
        for (int i = 0; i < bits.Length; i++)
        {
            var words = bits[i];
            bool on = (words[from >> 6] & (1UL << from)) != 0;
            words[from >> 6] &= ~(1UL << from);
            if (on)
                words[to >> 6] |= 1UL << to;
            else
                words[to >> 6] &= ~(1UL << to);
        }
        CountsStale = true;
    }

    public void ClearRowBits(int row)
    {
        var bits = EnabledBits;
        for (int i = 0; i < bits.Length; i++)
            bits[i][row >> 6] &= ~(1UL << row);
        CountsStale = true;
    }

    /// <summary>
    /// Gives <paramref name="row"/> the bits that <paramref name="sourceRow"/> of <paramref name="source"/> has for the
    /// enableable types both archetypes hold; the others keep what the row has.
    /// </summary>
    public void CopyBitsFrom(Chunk source, int sourceRow, int row)
    {
        var positions = Archetype.EnableablePositions;
        for (int i = 0; i < positions.Length; i++)
        {
            int from = source.Archetype.EnableableIndexOf(Archetype.Types[positions[i]]);
            if (from >= 0)
                SetBit(i, row, source.IsEnabled(from, sourceRow));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsEnabled(int index, int row) => (EnabledBits[index][row >> 6] & (1UL << row)) != 0;

    /// <summary>Sets one bit with a plain write: for the main thread, or a run whose thread alone writes this word.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetBit(int index, int row, bool enabled)
    {
        ref ulong word = ref EnabledBits[index][row >> 6];
        ulong bit = 1UL << row;
        word = enabled ? word | bit : word & ~bit;
        CountsStale = true;
    }

    /// <summary>Sets one bit with an atomic write, so threads that write other bits of the word at once lose none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetBitAtomic(int index, int row, bool enabled)
    {
        ref ulong word = ref EnabledBits[index][row >> 6];
        ulong bit = 1UL << row;
        if (enabled)
            Interlocked.Or(ref word, bit);
        else
            Interlocked.And(ref word, ~bit);
        Volatile.Write(ref CountsStale, true);
    }

    /// <summary>The enabled counts, worked out again from the bits when a bit has changed since they were.</summary>
    public int[] Counts()
    {
        if (!CountsStale)
            return EnabledCounts;
        CountsStale = false;
        int words = WordsFor(Count);
        var bits = EnabledBits;
        for (int i = 0; i < bits.Length; i++)
        {
            int n = 0;
            var array = bits[i];
            for (int w = 0; w < words; w++)
                n += BitOperations.PopCount(array[w]);
            EnabledCounts[i] = n;
        }
        return EnabledCounts;
    }
}
