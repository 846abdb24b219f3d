/*
 * Works on storage that the calling list owns: a span of all its slots, and its length, passed by
 * reference where an operation changes it. Items makes that span from raw bytes, and the other
 * methods keep the length between 0 and the slot count. Index failures and overflow go to
 * FixedListErrors.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Entities;

/// <summary>The operations every fixed-capacity list shares, over its storage span and its length.</summary>
internal static class FixedListCore
{
    public static Span<T> Items<T>(Span<byte> bytes) where T : unmanaged =>
        MemoryMarshal.Cast<byte, T>(bytes)[..(bytes.Length / Unsafe.SizeOf<T>())];

    public static bool TryAdd<T>(Span<T> items, ref ushort length, T item) where T : unmanaged
    {
        if (length >= items.Length)
            return false;
        items[length++] = item;
        return true;
    }

    /// <summary>
    /// The list type is passed in because it is the key under which an overflow is reported once.
    /// </summary>
    public static void Add<T>(Span<T> items, ref ushort length, T item, Type listType) where T : unmanaged
    {
        if (!TryAdd(items, ref length, item))
            FixedListErrors.ReportOverflow(listType);
    }

    /// <summary>
    /// Returns a reference into the caller's storage, so one method serves both reading and
    /// assigning. The check is against the length, as the span also covers unused slots.
    /// </summary>
    public static ref T At<T>(Span<T> items, int length, int index) where T : unmanaged
    {
        if ((uint)index >= (uint)length)
            FixedListErrors.ThrowIndex(index, length);
        return ref items[index];
    }

    public static void RemoveAt<T>(Span<T> items, ref ushort length, int index) where T : unmanaged
    {
        if ((uint)index >= length)
            FixedListErrors.ThrowIndex(index, length);
        // Moves the tail down one slot, which leaves a stale duplicate of the last item just past
        // the new length.
        items[(index + 1)..length].CopyTo(items[index..]);
        length--;
    }

    public static void RemoveAtSwapBack<T>(Span<T> items, ref ushort length, int index) where T : unmanaged
    {
        if ((uint)index >= length)
            FixedListErrors.ThrowIndex(index, length);
        items[index] = items[length - 1];
        length--;
    }

    public static int Hash<T>(ReadOnlySpan<T> items) where T : unmanaged
    {
        var hash = new HashCode();
        foreach (var item in items)
            hash.Add(item);
        return hash.ToHashCode();
    }

    /// <summary>
    /// An empty list gives "[]".
    /// </summary>
    public static string Text<T>(ReadOnlySpan<T> items) where T : unmanaged => "[" + string.Join(", ", items.ToArray()) + "]";
}
