using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Entities;

/// <summary>
/// Type-specific work on one chunk column: creating and growing arrays, copies for instantiation, buffer contents
/// and boxing. Moves between chunks need none of it (see <see cref="RowCopy"/>).
/// </summary>
internal abstract class ColumnOps
{
    /// <summary>
    /// A column of at least <paramref name="capacity"/> slots (a power of two) from the world's free columns. Its slots
    /// may hold another chunk's old values: every row placed in it is copied or initialised.
    /// </summary>
    public abstract Array Rent(ColumnPool pool, int typeId, int capacity);

    /// <summary>The column of a chunk with no room: no slots, shared by every such chunk.</summary>
    public abstract Array Empty { get; }

    /// <summary>Gives a column a chunk grew out of back to the world's free columns, its first <paramref name="used"/> slots copied elsewhere.</summary>
    public abstract void Free(ColumnPool pool, int typeId, Array column, int used);

    /// <summary>Copies a slot as instantiation does: values bitwise, buffers deep, objects cloned when cloneable.</summary>
    public abstract void Duplicate(Array source, int from, Array target, int to, BufferPool pool);

    /// <summary>Gives a slot its initial state: default value, an empty buffer, no object.</summary>
    public abstract void Initialize(Array column, int index, BufferPool pool);

    /// <summary>Hands the buffer of a slot whose entity drops it back to the pool; the slot keeps the reference.</summary>
    public virtual void Recycle(Array column, int index, BufferPool pool)
    {
    }

    public virtual void WriteBytes(Array column, int index, ReadOnlySpan<byte> bytes) =>
        throw new InvalidOperationException("This column holds no unmanaged values.");

    public virtual void SetObject(Array column, int index, object? value) =>
        throw new InvalidOperationException("This column holds no objects.");

    public virtual void AppendBytes(Array column, int index, ReadOnlySpan<byte> bytes) =>
        throw new InvalidOperationException("This column holds no buffers.");

    /// <summary>Replaces a buffer's elements in place, so handles to the entity's buffer see the new contents.</summary>
    public virtual void SetBufferBytes(Array column, int index, ReadOnlySpan<byte> bytes) =>
        throw new InvalidOperationException("This column holds no buffers.");

    /// <summary>The bytes of a buffer's elements, for patching entity fields in place.</summary>
    public virtual Span<byte> BufferBytes(Array column, int index) =>
        throw new InvalidOperationException("This column holds no buffers.");

    public virtual Span<byte> ValueBytes(Array column, int index) =>
        throw new InvalidOperationException("This column holds no unmanaged values.");

    public abstract object? GetBoxed(Array column, int index);
}

/// <summary>
/// A column of unmanaged values is a byte array from the world's one shelf of value columns, which every value type
/// shares, so a chunk of one type that grows takes the array another type's chunk left. It is read as a
/// <typeparamref name="T"/>[] (<see cref="Unsafe.As{T}(object)"/>): elements start where a byte[]'s do, and the byte
/// length is at least the row count, so every bounds check of a row below the chunk's room holds.
/// </summary>
internal sealed class ValueColumnOps<T> : ColumnOps where T : unmanaged
{
    public override Array Empty => Array.Empty<byte>();

    public override Array Rent(ColumnPool pool, int typeId, int capacity) => pool.Values.Rent(capacity * Unsafe.SizeOf<T>());

    public override void Free(ColumnPool pool, int typeId, Array column, int used) => pool.Values.Free(Unsafe.As<byte[]>(column));

    public override void Duplicate(Array source, int from, Array target, int to, BufferPool pool) =>
        Unsafe.As<T[]>(target)[to] = Unsafe.As<T[]>(source)[from];

    public override void Initialize(Array column, int index, BufferPool pool) => Unsafe.As<T[]>(column)[index] = default;

    public override void WriteBytes(Array column, int index, ReadOnlySpan<byte> bytes) =>
        Unsafe.As<T[]>(column)[index] = MemoryMarshal.Read<T>(bytes);

    public override Span<byte> ValueBytes(Array column, int index) =>
        MemoryMarshal.AsBytes(new Span<T>(Unsafe.As<T[]>(column), index, 1));

    public override object? GetBoxed(Array column, int index) => Unsafe.As<T[]>(column)[index];
}

/// <summary>
/// A column of object references is an object?[] from the world's one shelf of reference columns, which every object
/// and buffer type shares, as value columns share theirs; it is read as a <typeparamref name="T"/>[] only where no
/// store through a typed reference follows (see <see cref="ReferenceColumns"/>).
/// </summary>
internal sealed class ObjectColumnOps<T> : ColumnOps
{
    public override Array Empty => Array.Empty<object?>();

    public override Array Rent(ColumnPool pool, int typeId, int capacity) => pool.References.Rent(capacity);

    public override void Free(ColumnPool pool, int typeId, Array column, int used)
    {
        var array = Unsafe.As<object?[]>(column);
        Array.Clear(array, 0, used);
        pool.References.Free(array);
    }

    public override void Duplicate(Array source, int from, Array target, int to, BufferPool pool)
    {
        var value = Unsafe.As<object?[]>(source)[from];
        Unsafe.As<object?[]>(target)[to] = value is ICloneable cloneable ? (T)cloneable.Clone() : value;
    }

    public override void Initialize(Array column, int index, BufferPool pool) => Unsafe.As<object?[]>(column)[index] = null;

    public override void SetObject(Array column, int index, object? value) => Unsafe.As<object?[]>(column)[index] = (T)value!;

    public override object? GetBoxed(Array column, int index) => Unsafe.As<object?[]>(column)[index];
}

internal sealed class BufferColumnOps<T> : ColumnOps where T : unmanaged
{
    public override Array Empty => Array.Empty<object?>();

    public override Array Rent(ColumnPool pool, int typeId, int capacity) => pool.References.Rent(capacity);

    public override void Free(ColumnPool pool, int typeId, Array column, int used)
    {
        var array = Unsafe.As<object?[]>(column);
        Array.Clear(array, 0, used);
        pool.References.Free(array);
    }

    public override void Duplicate(Array source, int from, Array target, int to, BufferPool pool)
    {
        var copy = pool.Take<T>(TypeId<T>.Value);
        copy.CopyFrom(Unsafe.As<BufferStore<T>[]>(source)[from]);
        Unsafe.As<object?[]>(target)[to] = copy;
    }

    public override void Initialize(Array column, int index, BufferPool pool) =>
        Unsafe.As<object?[]>(column)[index] = pool.Take<T>(TypeId<T>.Value);

    public override void Recycle(Array column, int index, BufferPool pool) =>
        pool.Return(TypeId<T>.Value, Unsafe.As<BufferStore<T>[]>(column)[index]);

    public override object? GetBoxed(Array column, int index) => Unsafe.As<BufferStore<T>[]>(column)[index];

    public override void AppendBytes(Array column, int index, ReadOnlySpan<byte> bytes) =>
        Unsafe.As<BufferStore<T>[]>(column)[index].Add(MemoryMarshal.Read<T>(bytes));

    public override void SetBufferBytes(Array column, int index, ReadOnlySpan<byte> bytes)
    {
        var store = Unsafe.As<BufferStore<T>[]>(column)[index];
        var items = MemoryMarshal.Cast<byte, T>(bytes);
        store.Length = 0;
        store.EnsureCapacity(items.Length);
        items.CopyTo(store.Span(items.Length));
        store.Length = items.Length;
    }

    public override Span<byte> BufferBytes(Array column, int index)
    {
        var store = Unsafe.As<BufferStore<T>[]>(column)[index];
        return MemoryMarshal.AsBytes(new Span<T>(store.Items, 0, store.Length));
    }
}

/// <summary>
/// One world's free chunk columns by power-of-two length: a chunk that grows leaves its old columns here, and the next
/// chunk that needs columns of that length (a new archetype's first chunk, another chunk's growth) takes them instead
/// of allocating. Columns are shared across component types (value columns as bytes, object and buffer columns as
/// object references), so a type whose chunks reach a new height takes what other types gave back. Main-thread only,
/// as structural changes are.
/// </summary>
internal sealed class ColumnPool
{
    public readonly ArrayShelf<Entity> Entities = new();

    /// <summary>Columns of unmanaged values of every type, as byte arrays (see <see cref="ValueColumnOps{T}"/>).</summary>
    public readonly ArrayShelf<byte> Values = new();

    /// <summary>Object and buffer columns of every type, as object?[] (see <see cref="ReferenceColumns"/>).</summary>
    public readonly ArrayShelf<object?> References = new();

    /// <summary>Enabled-bit arrays of every enableable type: one word holds 64 rows.</summary>
    public readonly ArrayShelf<ulong> Bits = new();

    public readonly WarmChunks Warm = new();
}

/// <summary>
/// Typed views of an object or buffer column, which is an object?[] whatever its type. Loads through a
/// <typeparamref name="T"/>[] view are plain reads; a writable span is made over the array's data, since a span made
/// from the array itself would refuse an array of another element type.
/// </summary>
internal static class ReferenceColumns
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Span<T> Span<T>(Array column, int start, int length) where T : class
    {
        var array = Unsafe.As<object?[]>(column);
        if ((uint)start > (uint)array.Length || (uint)length > (uint)(array.Length - start))
            ThrowRange();
        return MemoryMarshal.CreateSpan(ref Unsafe.As<object?, T>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(array), start)), length);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? Get<T>(Array column, int row) where T : class => Unsafe.As<T?>(Unsafe.As<object?[]>(column)[row]);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Set<T>(Array column, int row, T? value) where T : class => Unsafe.As<object?[]>(column)[row] = value;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowRange() => throw new ArgumentOutOfRangeException("start");
}
