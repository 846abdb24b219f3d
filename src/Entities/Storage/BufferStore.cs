namespace Entities;

/// <summary>The elements of one entity's dynamic buffer. The store moves with its entity, so handles stay valid.</summary>
internal sealed class BufferStore<T> where T : unmanaged
{
    public T[] Items = [];
    public int Length;

    /// <summary>Advanced each time the store goes back to its pool, so handles taken before see that it is gone.</summary>
    public int Version;

    public void CopyFrom(BufferStore<T> source)
    {
        Length = 0;
        EnsureCapacity(source.Length);
        Array.Copy(source.Items, Items, source.Length);
        Length = source.Length;
    }

    public void EnsureCapacity(int capacity)
    {
        if (capacity <= Items.Length)
            return;
        int grown = Math.Max(capacity, Math.Max(4, Items.Length * 2));
        Array.Resize(ref Items, grown);
    }

    public void Add(T item)
    {
        if (Length == Items.Length)
            EnsureCapacity(Length + 1);
        Items[Length++] = item;
    }
}

/// <summary>
/// Stores of one world's buffers whose entities were destroyed or lost the buffer, kept with their arrays so that
/// entities created in a running battle allocate nothing. Main-thread only, as structural changes are.
/// </summary>
internal sealed class BufferPool
{
    private object?[] _byType = [];

    public BufferStore<T> Take<T>(int typeId) where T : unmanaged
    {
        if ((uint)typeId < (uint)_byType.Length && _byType[typeId] is Stack<BufferStore<T>> stack && stack.TryPop(out var store))
            return store;
        return new BufferStore<T>();
    }

    public void Return<T>(int typeId, BufferStore<T> store) where T : unmanaged
    {
        store.Version++;
        store.Length = 0;
        if (typeId >= _byType.Length)
            Array.Resize(ref _byType, Math.Max(typeId + 1, _byType.Length * 2));
        var stack = (Stack<BufferStore<T>>?)_byType[typeId] ?? (Stack<BufferStore<T>>)(_byType[typeId] = new Stack<BufferStore<T>>());
        stack.Push(store);
    }
}
