namespace Entities;

/// <summary>The elements of one entity's dynamic buffer. The store moves with its entity, so handles stay valid.</summary>
internal sealed class BufferStore<T> where T : unmanaged
{
    public T[] Items = [];
    public int Length;

    public BufferStore<T> Clone()
    {
        var copy = new BufferStore<T> { Length = Length };
        if (Length > 0)
        {
            copy.Items = new T[Length];
            Array.Copy(Items, copy.Items, Length);
        }
        return copy;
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
