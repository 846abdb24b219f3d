using System.Numerics;

namespace Entities;

/// <summary>
/// Free arrays of one element type by the power of two of their length, so storage that grows and shrinks with a
/// frame's load takes its next size from here instead of allocating it; arrays of other lengths are not kept. Safe
/// to use from several threads at once.
/// </summary>
internal sealed class ArrayShelf<T>
{
    private readonly Stack<T[]>?[] _free = new Stack<T[]>?[32];

    /// <summary>An array of at least <paramref name="length"/> elements, a power of two; its contents are left as they were.</summary>
    public T[] Rent(int length)
    {
        int size = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, length));
        lock (_free)
        {
            if (_free[BitOperations.Log2((uint)size)] is { Count: > 0 } free)
                return free.Pop();
        }
        return new T[size];
    }

    public void Free(T[] array)
    {
        if (!IsKept(array))
            return;
        lock (_free)
            (_free[BitOperations.Log2((uint)array.Length)] ??= new Stack<T[]>()).Push(array);
    }

    public static bool IsKept(T[] array) => array.Length > 0 && BitOperations.IsPow2(array.Length);
}
