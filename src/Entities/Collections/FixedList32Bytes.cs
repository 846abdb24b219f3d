/*
 * Keeps a short list by value, so assigning the struct copies its items with it. The struct holds
 * just the length and raw bytes; adding, indexing, removing, hashing and formatting go to
 * FixedListCore, which receives a span over those bytes and, where the count changes, the length
 * by reference. Slots at or past the length are leftovers that no member reads as items. Readonly
 * members copy the struct first, because Items and AsSpan are not readonly.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Entities;

/// <summary>
/// A list of unmanaged items stored inline in 32 bytes: a 2-byte length, then ((32 - 2) / item size) items.
/// <see cref="TryAdd"/> answers false when full; <see cref="Add"/> drops the item and reports the overflow once.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 2)]
public struct FixedList32Bytes<T> : IEquatable<FixedList32Bytes<T>> where T : unmanaged, IEquatable<T>
{
    private ushort _length;
    private Storage _bytes;

    [InlineArray(30)]
    private struct Storage { private byte _first; }

    /// <summary>
    /// The division rounds down: 4-byte items give 30 / 4 = 7 with 2 bytes unused, and an item
    /// larger than 30 bytes gives 0, so every add is refused.
    /// </summary>
    public static int Capacity => 30 / Unsafe.SizeOf<T>();

    public readonly int Length => _length;

    public readonly bool IsEmpty => _length == 0;

    public readonly bool IsFull => _length >= Capacity;

    [UnscopedRef]
    private Span<T> Items => FixedListCore.Items<T>(_bytes);

    /// <summary>
    /// The span views this struct's own bytes and keeps the length it had at the call, so items
    /// added later are not in it.
    /// </summary>
    [UnscopedRef]
    public Span<T> AsSpan() => Items[.._length];

    public T this[int index]
    {
        readonly get
        {
            var copy = this;
            return FixedListCore.At(copy.Items, _length, index);
        }
        set => FixedListCore.At(Items, _length, index) = value;
    }

    public bool TryAdd(T item) => FixedListCore.TryAdd(Items, ref _length, item);

    public void Add(T item) => FixedListCore.Add(Items, ref _length, item, typeof(FixedList32Bytes<T>));

    /// <summary>
    /// The old bytes stay in place and are overwritten by later adds.
    /// </summary>
    public void Clear() => _length = 0;

    public void RemoveAt(int index) => FixedListCore.RemoveAt(Items, ref _length, index);

    public void RemoveAtSwapBack(int index) => FixedListCore.RemoveAtSwapBack(Items, ref _length, index);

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

    public static FixedList32Bytes<T> From(ReadOnlySpan<T> items)
    {
        var list = new FixedList32Bytes<T>();
        foreach (var item in items)
            list.Add(item);
        return list;
    }

    public readonly bool Equals(FixedList32Bytes<T> other)
    {
        var copy = this;
        return copy.AsSpan().SequenceEqual(other.AsSpan());
    }

    public override readonly bool Equals(object? obj) => obj is FixedList32Bytes<T> other && Equals(other);

    public override readonly int GetHashCode()
    {
        var copy = this;
        return FixedListCore.Hash<T>(copy.AsSpan());
    }

    public override readonly string ToString()
    {
        var copy = this;
        return FixedListCore.Text<T>(copy.AsSpan());
    }
}
