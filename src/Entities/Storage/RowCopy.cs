using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Entities;

/// <summary>
/// Slot copies between chunk columns without a call per type: unmanaged values are copied as bytes, object and
/// buffer slots as references. Only buffer slots that start empty need their type's own code.
/// </summary>
internal static class RowCopy
{
    /// <summary>Copies the columns both chunks have from one row to another and gives the other columns their initial state.</summary>
    public static void Move(Chunk from, int fromRow, Chunk to, int toRow, int[] map, BufferPool pool)
    {
        var layout = to.Archetype.Columns;
        var targets = to.Columns;
        var sources = from.Columns;
        for (int i = 0; i < layout.Length; i++)
        {
            ref readonly var column = ref layout[i];
            var target = targets[column.Position]!;
            int src = map[i];
            if (src >= 0)
                CopySlot(sources[src]!, fromRow, target, toRow, column.Size);
            else
                InitializeSlot(target, toRow, in column, pool);
        }
    }

    /// <summary>
    /// Copies a row into a new entity's row as an instance of it: values as bytes, buffers deeply, objects through
    /// their type's own copy. <paramref name="map"/> gives per column of the target the source's type position, -1 for
    /// a column that starts in its initial state; without it every column comes from the source.
    /// </summary>
    public static void Duplicate(Chunk from, int fromRow, Chunk to, int toRow, int[]? map, BufferPool pool)
    {
        var archetype = to.Archetype;
        var layout = archetype.Columns;
        var targets = to.Columns;
        var sources = from.Columns;
        for (int i = 0; i < layout.Length; i++)
        {
            ref readonly var column = ref layout[i];
            var target = targets[column.Position]!;
            int src = map != null ? map[i] : from.Archetype.IndexOf(archetype.Types[column.Position]);
            if (src < 0)
                InitializeSlot(target, toRow, in column, pool);
            else if (column.Size != ColumnLayout.ReferenceSlot)
                CopySlot(sources[src]!, fromRow, target, toRow, column.Size);
            else
                archetype.Infos[column.Position].Ops!.Duplicate(sources[src]!, fromRow, target, toRow, pool);
        }
    }

    /// <summary>
    /// Releases a row that <see cref="Move"/> copied out with <paramref name="map"/>: buffers the target did not take
    /// go back to the pool.
    /// </summary>
    public static void ReleaseMoved(Chunk from, int row, int[] map, int mapLength, BufferPool pool)
    {
        var layout = from.Archetype.Columns;
        for (int i = 0; i < layout.Length; i++)
        {
            if (layout[i].BufferOps is { } ops && Array.IndexOf(map, layout[i].Position, 0, mapLength) < 0)
                ops.Recycle(from.Columns[layout[i].Position]!, row, pool);
        }
        Release(from, row);
    }

    /// <summary>Hands the buffers of a row whose entity is going away back to the pool.</summary>
    public static void RecycleBuffers(Chunk chunk, int row, BufferPool pool)
    {
        var layout = chunk.Archetype.Columns;
        for (int i = 0; i < layout.Length; i++)
            layout[i].BufferOps?.Recycle(chunk.Columns[layout[i].Position]!, row, pool);
    }

    /// <summary>
    /// Moves a row to another chunk and fills the vacated row with the chunk's last one, column by column in one
    /// pass; the last row is released. The chunks differ. A lone move, the common case, comes here rather than
    /// through a run of one, whose loops over moves and fills make it measurably slower.
    /// </summary>
    public static void MoveOut(Chunk from, int fromRow, int last, Chunk to, int toRow, MovePlan plan, BufferPool pool)
    {
        var layout = from.Archetype.Columns;
        var sources = from.Columns;
        var targets = to.Columns;
        var targetOf = plan.TargetOf;
        // The row's slots lie one per column, far apart: asking for all of them first lets their loads overlap.
        for (int i = 0; i < layout.Length; i++)
            Prefetch(sources[layout[i].Position]!, fromRow, layout[i].Size);
        for (int i = 0; i < layout.Length; i++)
        {
            var column = sources[layout[i].Position]!;
            int size = layout[i].Size;
            int t = targetOf[i];
            if (t >= 0)
                CopySlot(column, fromRow, targets[t]!, toRow, size);
            else
                layout[i].BufferOps?.Recycle(column, fromRow, pool);
            if (fromRow != last)
                CopySlot(column, last, column, fromRow, size);
            if (size == ColumnLayout.ReferenceSlot)
                ReferenceAt(column, last) = null;
        }
        var fresh = plan.Fresh;
        for (int i = 0; i < fresh.Length; i++)
            InitializeSlot(targets[fresh[i].Position]!, toRow, in fresh[i], pool);
    }

    /// <summary>
    /// Moves rows to other chunks, column by column: <paramref name="moves"/> copy rows out to their targets (each
    /// column walked once, so a run of moves out of one chunk costs far less than one pass over every column per
    /// row), then <paramref name="fills"/> close the vacated rows, and the rows from <paramref name="count"/> up to
    /// <paramref name="oldCount"/> are released. Every move shares <paramref name="plan"/>; no fill reads a row
    /// another fill writes. Without a plan the rows' entities are gone and their buffers go back to the pool.
    /// </summary>
    public static void MoveOut(Chunk from, int count, int oldCount, ReadOnlySpan<RowMove> moves, ReadOnlySpan<RowFill> fills,
        MovePlan? plan, BufferPool pool)
    {
        var layout = from.Archetype.Columns;
        var sources = from.Columns;
        var targetOf = plan?.TargetOf;
        for (int i = 0; i < layout.Length; i++)
        {
            var column = sources[layout[i].Position]!;
            int size = layout[i].Size;
            int t = targetOf != null ? targetOf[i] : -1;
            if (t >= 0)
            {
                for (int m = 0; m < moves.Length; m++)
                {
                    if (m + PrefetchAhead < moves.Length)
                        Prefetch(column, moves[m + PrefetchAhead].From, size);
                    var move = moves[m];
                    CopySlot(column, move.From, move.To!.Columns[t]!, move.ToRow, size);
                }
            }
            else if (layout[i].BufferOps is { } ops)
            {
                foreach (var move in moves)
                    ops.Recycle(column, move.From, pool);
            }
            foreach (var fill in fills)
                CopySlot(column, fill.From, column, fill.Row, size);
            if (size == ColumnLayout.ReferenceSlot)
            {
                for (int row = count; row < oldCount; row++)
                    ReferenceAt(column, row) = null;
            }
        }
        var fresh = plan != null ? plan.Fresh : default;
        for (int i = 0; i < fresh.Length; i++)
        {
            foreach (var move in moves)
                InitializeSlot(move.To!.Columns[fresh[i].Position]!, move.ToRow, in fresh[i], pool);
        }
    }

    /// <summary>Moves the last row of a chunk into a vacated row of the same chunk and releases the last row.</summary>
    public static void MoveLastInto(Chunk chunk, int last, int row)
    {
        var layout = chunk.Archetype.Columns;
        var columns = chunk.Columns;
        for (int i = 0; i < layout.Length; i++)
        {
            var column = columns[layout[i].Position]!;
            int size = layout[i].Size;
            CopySlot(column, last, column, row, size);
            if (size == ColumnLayout.ReferenceSlot)
                ReferenceAt(column, last) = null;
        }
    }

    /// <summary>Drops the references a vacated row holds, so the collector can take them.</summary>
    public static void Release(Chunk chunk, int row)
    {
        var layout = chunk.Archetype.Columns;
        var columns = chunk.Columns;
        for (int i = 0; i < layout.Length; i++)
        {
            if (layout[i].Size == ColumnLayout.ReferenceSlot)
                ReferenceAt(columns[layout[i].Position]!, row) = null;
        }
    }

    public static void Initialize(Chunk chunk, int row, BufferPool pool)
    {
        var layout = chunk.Archetype.Columns;
        var columns = chunk.Columns;
        for (int i = 0; i < layout.Length; i++)
            InitializeSlot(columns[layout[i].Position]!, row, in layout[i], pool);
    }

    /// <summary>Initializes the row's columns but those at the positions set in <paramref name="skipped"/> (archetypes of at most 64 types).</summary>
    public static void Initialize(Chunk chunk, int row, BufferPool pool, ulong skipped)
    {
        var layout = chunk.Archetype.Columns;
        var columns = chunk.Columns;
        for (int i = 0; i < layout.Length; i++)
        {
            if ((skipped >> layout[i].Position & 1) == 0)
                InitializeSlot(columns[layout[i].Position]!, row, in layout[i], pool);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void InitializeSlot(Array column, int row, in ColumnLayout layout, BufferPool pool)
    {
        if (layout.BufferOps != null)
            layout.BufferOps.Initialize(column, row, pool);
        else if (layout.Size == ColumnLayout.ReferenceSlot)
            ReferenceAt(column, row) = null;
        else
            ZeroSlot(ref Unsafe.Add(ref DataOf(column), (nint)row * layout.Size), layout.Size);
    }

    // Slots of any size are written in 16-, 8- and 4-byte pieces, the last piece overlapping the one before: a call
    // to the general block routines costs more than the few stores of a component.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ZeroSlot(ref byte slot, int size)
    {
        if (size >= 16)
        {
            int at = 0;
            for (; at <= size - 16; at += 16)
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref slot, at), Vector128<byte>.Zero);
            if (at < size)
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref slot, size - 16), Vector128<byte>.Zero);
        }
        else if (size >= 8)
        {
            Unsafe.WriteUnaligned(ref slot, 0L);
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref slot, size - 8), 0L);
        }
        else if (size >= 4)
        {
            Unsafe.WriteUnaligned(ref slot, 0);
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref slot, size - 4), 0);
        }
        else
        {
            for (int i = 0; i < size; i++)
                Unsafe.Add(ref slot, i) = 0;
        }
    }

    /// <summary>Writes one value's bytes into its slot of a value column.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteSlot(Array column, int row, ReadOnlySpan<byte> value)
    {
        int size = value.Length;
        ref byte src = ref MemoryMarshal.GetReference(value);
        ref byte dst = ref Unsafe.Add(ref DataOf(column), (nint)row * size);
        CopyBytes(ref dst, ref src, size);
    }

    // Rows a run's column walk asks for ahead of the one it copies: the moved rows lie scattered over the chunk, and
    // their loads overlap instead of waiting one after another.
    private const int PrefetchAhead = 8;

    // A hint only: a prefetch never faults, so an address the collector has since moved costs nothing but the hint.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Prefetch(Array column, int row, int size)
    {
        if (!Sse.IsSupported)
            return;
        ref byte at = ref size == ColumnLayout.ReferenceSlot
            ? ref Unsafe.As<object?, byte>(ref ReferenceAt(column, row))
            : ref Unsafe.Add(ref DataOf(column), (nint)row * size);
        Sse.Prefetch0(Unsafe.AsPointer(ref at));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CopySlot(Array source, int from, Array target, int to, int size)
    {
        if (size == ColumnLayout.ReferenceSlot)
        {
            ReferenceAt(target, to) = ReferenceAt(source, from);
            return;
        }
        ref byte src = ref Unsafe.Add(ref DataOf(source), (nint)from * size);
        ref byte dst = ref Unsafe.Add(ref DataOf(target), (nint)to * size);
        CopyBytes(ref dst, ref src, size);
    }

    // One value's bytes in overlapping wide moves: a 24-byte value is two 16-byte moves rather than 16 plus 8.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CopyBytes(ref byte dst, ref byte src, int size)
    {
        if (size >= 16)
        {
            int at = 0;
            for (; at <= size - 16; at += 16)
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref dst, at), Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref src, at)));
            if (at < size)
            {
                at = size - 16;
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref dst, at), Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref src, at)));
            }
        }
        else if (size >= 8)
        {
            Unsafe.WriteUnaligned(ref dst, Unsafe.ReadUnaligned<long>(ref src));
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref dst, size - 8), Unsafe.ReadUnaligned<long>(ref Unsafe.Add(ref src, size - 8)));
        }
        else if (size >= 4)
        {
            Unsafe.WriteUnaligned(ref dst, Unsafe.ReadUnaligned<int>(ref src));
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref dst, size - 4), Unsafe.ReadUnaligned<int>(ref Unsafe.Add(ref src, size - 4)));
        }
        else
        {
            for (int i = 0; i < size; i++)
                Unsafe.Add(ref dst, i) = Unsafe.Add(ref src, i);
        }
    }

    // Every column is a one-dimensional zero-based array, and all of those share one header layout, so the
    // elements start where a byte[]'s do; reading it that way avoids looking the offset up in the type.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref byte DataOf(Array column) => ref MemoryMarshal.GetArrayDataReference(Unsafe.As<byte[]>(column));

    // Object and buffer columns are arrays of a reference type; a slot is one object reference, so it can be
    // written through a typed reference without the covariance check of an object[] store.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref object? ReferenceAt(Array column, int row) =>
        ref Unsafe.Add(ref Unsafe.As<byte, object?>(ref DataOf(column)), row);
}
