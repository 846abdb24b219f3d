using System.Runtime.CompilerServices;

namespace Entities;

/// <summary>
/// A handle of one entity's buffer. It reads and writes the entity's elements in place; it stays valid across
/// structural changes of the entity and refers to orphaned elements once the entity is destroyed.
/// </summary>
public readonly struct DynamicBuffer<T> where T : unmanaged
{
    private readonly BufferStore<T> _store;

    internal DynamicBuffer(BufferStore<T> store) => _store = store;

    public bool IsCreated => _store != null;

    public int Length => _store.Length;

    public int Capacity => _store.Items.Length;

    public bool IsEmpty => _store.Length == 0;

    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_store.Length)
                ThrowIndex(index, _store.Length);
            return ref _store.Items[index];
        }
    }

    public Span<T> AsSpan() => new(_store.Items, 0, _store.Length);

    public void Add(T item) => _store.Add(item);

    public void AddRange(ReadOnlySpan<T> items)
    {
        _store.EnsureCapacity(_store.Length + items.Length);
        items.CopyTo(new Span<T>(_store.Items, _store.Length, items.Length));
        _store.Length += items.Length;
    }

    public void Insert(int index, T item)
    {
        if ((uint)index > (uint)_store.Length)
            ThrowIndex(index, _store.Length);
        _store.EnsureCapacity(_store.Length + 1);
        Array.Copy(_store.Items, index, _store.Items, index + 1, _store.Length - index);
        _store.Items[index] = item;
        _store.Length++;
    }

    /// <summary>Removes one element, keeping the order of the rest.</summary>
    public void RemoveAt(int index) => RemoveRange(index, 1);

    public void RemoveRange(int index, int count)
    {
        if (index < 0 || count < 0 || index + count > _store.Length)
            ThrowIndex(index + count, _store.Length);
        Array.Copy(_store.Items, index + count, _store.Items, index, _store.Length - index - count);
        _store.Length -= count;
    }

    /// <summary>Removes one element by moving the last one into its place.</summary>
    public void RemoveAtSwapBack(int index)
    {
        if ((uint)index >= (uint)_store.Length)
            ThrowIndex(index, _store.Length);
        _store.Items[index] = _store.Items[--_store.Length];
    }

    public void Clear() => _store.Length = 0;

    /// <summary>Sets the length; new elements are zero.</summary>
    public void Resize(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        _store.EnsureCapacity(length);
        if (length > _store.Length)
            Array.Clear(_store.Items, _store.Length, length - _store.Length);
        _store.Length = length;
    }

    public void EnsureCapacity(int capacity) => _store.EnsureCapacity(capacity);

    public void CopyFrom(ReadOnlySpan<T> items)
    {
        _store.Length = 0;
        AddRange(items);
    }

    public T[] ToArray() => AsSpan().ToArray();

    public Span<T>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowIndex(int index, int length) =>
        throw new IndexOutOfRangeException($"Buffer index {index} is outside the buffer of length {length}.");
}
