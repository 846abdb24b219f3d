/*
 * Wraps a reference to a shared store together with the version that store had when the handle was
 * made. Members reach the store through the checking property, which throws once the versions
 * differ, and then work directly on its items and length. The handle holds no contents or length
 * itself, so copies of it see each other's changes. Methods that lengthen the buffer ensure
 * capacity first, write the slots, and raise the length last.
 */
using System.Runtime.CompilerServices;

namespace Entities;

/// <summary>
/// A handle of one entity's buffer. It reads and writes the entity's elements in place; it stays valid across
/// structural changes of the entity. Once the entity is destroyed or loses the buffer, its store serves other entities,
/// so the handle refuses every use.
/// </summary>
public readonly struct DynamicBuffer<T> where T : unmanaged
{
    private readonly BufferStore<T> _store;
    private readonly int _version;

    internal DynamicBuffer(BufferStore<T> store)
    {
        _store = store;
        _version = store.Version;
    }

    /// <summary>
    /// Tells a handle made from a store from a default one; it does not compare versions, so it
    /// stays true after the handle has gone stale.
    /// </summary>
    public bool IsCreated => _store != null;

    private BufferStore<T> Store
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var store = _store;
            if (store.Version != _version)
                ThrowGone();
            return store;
        }
    }

    public int Length => Store.Length;

    public int Capacity => Store.Capacity;

    public bool IsEmpty => Store.Length == 0;

    public ref T this[int index]
    {
        get
        {
            var store = Store;
            // The unsigned comparison also rejects negative indexes, which become very large
            // values.
            if ((uint)index >= (uint)store.Length)
                ThrowIndex(index, store.Length);
            return ref store.Items[index];
        }
    }

    /// <summary>
    /// The span covers the current array and length; after growth moves the elements to a larger
    /// array, it still views the old one.
    /// </summary>
    public Span<T> AsSpan()
    {
        var store = Store;
        return new(store.Items, 0, store.Length);
    }

    public void Add(T item) => Store.Add(item);

    public void AddRange(ReadOnlySpan<T> items)
    {
        var store = Store;
        store.EnsureCapacity(store.Length + items.Length);
        // Items must be read after the capacity call, because growing replaces the array.
        items.CopyTo(new Span<T>(store.Items, store.Length, items.Length));
        store.Length += items.Length;
    }

    public void Insert(int index, T item)
    {
        var store = Store;
        if ((uint)index > (uint)store.Length)
            ThrowIndex(index, store.Length);
        store.EnsureCapacity(store.Length + 1);
        var items = store.Span(store.Length + 1);
        // An index equal to the length appends. With length 3 and index 1, the span has 4 slots
        // and slots 1 to 2 move to 2 to 3; CopyTo handles the overlap.
        items[index..^1].CopyTo(items[(index + 1)..]);
        items[index] = item;
        store.Length++;
    }

    /// <summary>Removes one element, keeping the order of the rest.</summary>
    public void RemoveAt(int index) => RemoveRange(index, 1);

    public void RemoveRange(int index, int count)
    {
        var store = Store;
        if (index < 0 || count < 0 || index + count > store.Length)
            ThrowIndex(index + count, store.Length);
        var items = store.Span(store.Length);
        // With length 5, index 1 and count 2, slots 3 to 4 move to 1 to 2 and the length becomes
        // 3.
        items[(index + count)..].CopyTo(items[index..]);
        store.Length -= count;
    }

    /// <summary>Removes one element by moving the last one into its place.</summary>
    public void RemoveAtSwapBack(int index)
    {
        var store = Store;
        if ((uint)index >= (uint)store.Length)
            ThrowIndex(index, store.Length);
        store.Items[index] = store.Items[--store.Length];
    }

    public void Clear() => Store.Length = 0;

    /// <summary>Sets the length; new elements are zero.</summary>
    public void Resize(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var store = Store;
        store.EnsureCapacity(length);
        // Slots past the length can hold removed elements, so growing from 2 to 5 clears slots 2
        // to 4; shrinking only lowers the length.
        if (length > store.Length)
            store.Span(length)[store.Length..].Clear();
        store.Length = length;
    }

    public void EnsureCapacity(int capacity) => Store.EnsureCapacity(capacity);

    public void CopyFrom(ReadOnlySpan<T> items)
    {
        Store.Length = 0;
        AddRange(items);
    }

    public T[] ToArray() => AsSpan().ToArray();

    public Span<T>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowGone() =>
        throw new InvalidOperationException("The buffer's entity was destroyed or lost the buffer; take the buffer again from a live entity.");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowIndex(int index, int length) =>
        throw new IndexOutOfRangeException($"Buffer index {index} is outside the buffer of length {length}.");
}
