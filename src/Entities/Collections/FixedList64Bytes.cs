/*
 * Keeps a list by value in 64 bytes and does its own adding, removing and bounds checks, turning
 * to FixedListErrors for a bad index or an overflow. Storage views the raw bytes as Capacity
 * slots, and AsSpan narrows that view to the live items, on which searching, equality, hashing and
 * copying out work. The length never exceeds Capacity, and slots past it may hold stale values.
 * Readonly members work on a copy of the struct, since both views are mutable.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Entities;

/// <summary>
/// A list of unmanaged items stored inline in 64 bytes: a 2-byte length, then ((64 - 2) / item size) items.
/// <see cref="TryAdd"/> answers false when full; <see cref="Add"/> drops the item and reports the overflow once.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 2)]
public struct FixedList64Bytes<T> : IEquatable<FixedList64Bytes<T>> where T : unmanaged, IEquatable<T>
{
    private ushort _length;
    private Bytes62 _items;

    [InlineArray(62)]
    private struct Bytes62 { private byte _first; }

    /// <summary>
    /// With 4-byte items this is 62 / 4 = 15, leaving 2 bytes unused; with 8-byte items it is 7.
    /// </summary>
    public static int Capacity => 62 / Unsafe.SizeOf<T>();

    public readonly int Length => _length;

    public readonly bool IsEmpty => _length == 0;

    public readonly bool IsFull => _length >= Capacity;

    [UnscopedRef]
    private Span<T> Storage => MemoryMarshal.Cast<byte, T>((Span<byte>)_items)[..Capacity];

    [UnscopedRef]
    public Span<T> AsSpan() => Storage[.._length];

    public T this[int index]
    {
        readonly get
        {
            // As a uint, a negative index becomes huge, so one comparison rejects both ends.
            // Storage's own bounds check would let through stale slots between the length and
            // Capacity.
            if ((uint)index >= _length)
                FixedListErrors.ThrowIndex(index, _length);
            var copy = this;
            return copy.Storage[index];
        }
        set
        {
            if ((uint)index >= _length)
                FixedListErrors.ThrowIndex(index, _length);
            Storage[index] = value;
        }
    }

    public bool TryAdd(T item)
    {
        if (_length >= Capacity)
            return false;
        // The item lands in the first slot past the live ones, then the length grows to include
        // it.
        Storage[_length++] = item;
        return true;
    }

    /// <summary>Adds the item; when full it is dropped and the overflow reported once for this list type.</summary>
    public void Add(T item)
    {
        if (!TryAdd(item))
            FixedListErrors.ReportOverflow(typeof(FixedList64Bytes<T>));
    }

    public void Clear() => _length = 0;

    public void RemoveAt(int index)
    {
        if ((uint)index >= _length)
            FixedListErrors.ThrowIndex(index, _length);
        var items = Storage;
        // Keeps the order: removing index 1 of 4 copies slots 2 and 3 onto 1 and 2. CopyTo handles
        // the overlap, and for the last index the range is empty.
        items[(index + 1).._length].CopyTo(items[index..]);
        _length--;
    }

    public void RemoveAtSwapBack(int index)
    {
        if ((uint)index >= _length)
            FixedListErrors.ThrowIndex(index, _length);
        var items = Storage;
        // Constant time, but the order changes: removing index 1 of 4 puts item 3 in slot 1. A
        // forward loop that removes must look at the same index again.
        items[index] = items[_length - 1];
        _length--;
    }

    public readonly bool Contains(T item) => IndexOf(item) >= 0;

    public readonly int IndexOf(T item)
    {
        var copy = this;
        return copy.AsSpan().IndexOf(item);
    }

    public readonly T[] ToArray()
    {
        var copy = this;
        return copy.AsSpan().ToArray();
    }

    public static FixedList64Bytes<T> From(ReadOnlySpan<T> items)
    {
        var list = new FixedList64Bytes<T>();
        // Items that no longer fit go through Add's overflow path, so the first Capacity items are
        // the ones kept.
        foreach (var item in items)
            list.Add(item);
        return list;
    }

    public readonly bool Equals(FixedList64Bytes<T> other)
    {
        var a = this;
        return a.AsSpan().SequenceEqual(other.AsSpan());
    }

    public override readonly bool Equals(object? obj) => obj is FixedList64Bytes<T> other && Equals(other);

    public override readonly int GetHashCode()
    {
        // Covers live items in order, so equal lists hash alike whatever stale bytes they hold,
        // provided T's own hash agrees with its Equals.
        var hash = new HashCode();
        var copy = this;
        foreach (var item in copy.AsSpan())
            hash.Add(item);
        return hash.ToHashCode();
    }

    public override readonly string ToString()
    {
        var copy = this;
        return "[" + string.Join(", ", copy.AsSpan().ToArray()) + "]";
    }
}
