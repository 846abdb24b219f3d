using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Entities;

/// <summary>
/// Type-specific work on one chunk column: creating and growing arrays, copies for instantiation, buffer contents
/// and boxing. Moves between chunks need none of it (see <see cref="RowCopy"/>).
/// </summary>
internal abstract class ColumnOps
{
    public abstract Array Create(int capacity);

    public abstract Array Resize(Array column, int capacity);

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

internal sealed class ValueColumnOps<T> : ColumnOps where T : unmanaged
{
    public override Array Create(int capacity) => new T[capacity];

    public override Array Resize(Array column, int capacity)
    {
        var array = Unsafe.As<T[]>(column);
        Array.Resize(ref array, capacity);
        return array;
    }

    public override void Duplicate(Array source, int from, Array target, int to, BufferPool pool) =>
        Unsafe.As<T[]>(target)[to] = Unsafe.As<T[]>(source)[from];

    public override void Initialize(Array column, int index, BufferPool pool) => Unsafe.As<T[]>(column)[index] = default;

    public override void WriteBytes(Array column, int index, ReadOnlySpan<byte> bytes) =>
        Unsafe.As<T[]>(column)[index] = MemoryMarshal.Read<T>(bytes);

    public override Span<byte> ValueBytes(Array column, int index) =>
        MemoryMarshal.AsBytes(new Span<T>(Unsafe.As<T[]>(column), index, 1));

    public override object? GetBoxed(Array column, int index) => Unsafe.As<T[]>(column)[index];
}

internal sealed class ObjectColumnOps<T> : ColumnOps
{
    public override Array Create(int capacity) => new T[capacity];

    public override Array Resize(Array column, int capacity)
    {
        var array = (T[])column;
        Array.Resize(ref array, capacity);
        return array;
    }

    public override void Duplicate(Array source, int from, Array target, int to, BufferPool pool)
    {
        var value = ((T[])source)[from];
        ((T[])target)[to] = value is ICloneable cloneable ? (T)cloneable.Clone() : value;
    }

    public override void Initialize(Array column, int index, BufferPool pool) => ((T[])column)[index] = default!;

    public override void SetObject(Array column, int index, object? value) => ((T[])column)[index] = (T)value!;

    public override object? GetBoxed(Array column, int index) => ((T[])column)[index];
}

internal sealed class BufferColumnOps<T> : ColumnOps where T : unmanaged
{
    public override Array Create(int capacity) => new BufferStore<T>[capacity];

    public override Array Resize(Array column, int capacity)
    {
        var array = Unsafe.As<BufferStore<T>[]>(column);
        Array.Resize(ref array, capacity);
        return array;
    }

    public override void Duplicate(Array source, int from, Array target, int to, BufferPool pool)
    {
        var copy = pool.Take<T>(TypeId<T>.Value);
        copy.CopyFrom(Unsafe.As<BufferStore<T>[]>(source)[from]);
        Unsafe.As<BufferStore<T>[]>(target)[to] = copy;
    }

    public override void Initialize(Array column, int index, BufferPool pool) =>
        Unsafe.As<BufferStore<T>[]>(column)[index] = pool.Take<T>(TypeId<T>.Value);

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
        items.CopyTo(store.Items);
        store.Length = items.Length;
    }

    public override Span<byte> BufferBytes(Array column, int index)
    {
        var store = Unsafe.As<BufferStore<T>[]>(column)[index];
        return MemoryMarshal.AsBytes(new Span<T>(store.Items, 0, store.Length));
    }
}
