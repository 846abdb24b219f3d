using System.Numerics;
using System.Runtime.CompilerServices;

namespace Entities;

/// <summary>What a dump of an entity reads of a buffer whatever its element type.</summary>
internal interface IBufferStore
{
    int Length { get; }

    object ElementAt(int index);
}

/// <summary>
/// The elements of one entity's dynamic buffer. The store moves with its entity, so handles stay valid. The elements
/// live in a byte array read as a <typeparamref name="T"/>[] (as value columns are, see
/// <see cref="ValueColumnOps{T}"/>), so every element type grows into the arrays any other left: the array's length
/// counts bytes, and <see cref="Capacity"/> counts elements.
/// </summary>
internal sealed class BufferStore<T> : IBufferStore where T : unmanaged
{
    private const int LargestPooledBytes = 1 << 24;
    private readonly BufferPool? _pool;

    public T[] Items = [];
    public int Capacity;
    public int Length;

    /// <summary>Advanced each time the store goes back to its pool, so handles taken before see that it is gone.</summary>
    public int Version;

    public BufferStore(BufferPool? pool = null) => _pool = pool;

    int IBufferStore.Length => Length;

    public object ElementAt(int index) => Items[index];

    /// <summary>The first <paramref name="length"/> elements.</summary>
    public Span<T> Span(int length) => new(Items, 0, length);

    public void CopyFrom(BufferStore<T> source)
    {
        Length = 0;
        EnsureCapacity(source.Length);
        source.Span(source.Length).CopyTo(Items);
        Length = source.Length;
    }

    public void EnsureCapacity(int capacity)
    {
        if (capacity <= Capacity)
            return;
        int size = Unsafe.SizeOf<T>();
        // Twice the bytes there were, a power of two, whatever the element size: buffers of every type then grow
        // through the same lengths and take one another's arrays.
        long had = Capacity == 0 ? 0 : Unsafe.As<byte[]>(Items).Length;
        long bytes = (long)BitOperations.RoundUpToPowerOf2((ulong)Math.Max((long)capacity * size, Math.Max(4L * size, had * 2)));
        // A recycled store grows again in the next entity that needs more room than its last one did; arrays go
        // through the pool so that this allocates nothing once the pool holds the battle's sizes. Jobs on workers
        // allocate as before, since the pool belongs to the main thread.
        bool pooled = _pool != null && bytes <= LargestPooledBytes && _pool.IsOwnerThread;
        byte[] array = pooled ? _pool!.RentArray((int)bytes) : new byte[bytes];
        var items = Unsafe.As<T[]>(array);
        int fits = array.Length / size;
        Span(Length).CopyTo(items);
        new Span<T>(items, Length, fits - Length).Clear();
        if (pooled && Capacity > 0)
            _pool!.RetireArray(Unsafe.As<byte[]>(Items));
        Items = items;
        Capacity = fits;
    }

    public void Add(T item)
    {
        if (Length == Capacity)
            EnsureCapacity(Length + 1);
        Items[Length++] = item;
    }
}

/// <summary>
/// Stores of one world's buffers whose entities were destroyed or lost the buffer, and the arrays of grown buffers,
/// kept so that entities created in a running battle allocate nothing. An array a buffer grew out of may still be
/// seen through a span taken before the growth, so it serves again only after the next structural change, which ends
/// every such span. Main-thread only, as structural changes are.
/// </summary>
internal sealed class BufferPool(ArrayShelf<byte> arrays)
{
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    private object?[] _byType = [];

    // The free element arrays, shared with every element type (and the world's value columns), and the arrays
    // retired since the last structural change.
    private readonly ArrayShelf<byte> _arrays = arrays;
    private readonly Stack<byte[]> _retired = new();

    public bool IsOwnerThread => Environment.CurrentManagedThreadId == _ownerThread;

    // Per element type, how many stores were made; a miss makes half as many again, as the array shelves do.
    private int[] _storesMade = [];

    public BufferStore<T> Take<T>(int typeId) where T : unmanaged
    {
        FreeRetired();
        var stack = StoresOf<T>(typeId);
        if (stack.TryPop(out var store))
            return store;
        ref int made = ref _storesMade[typeId];
        int extra = made / 2;
        made += extra + 1;
        // Room for every store made so far, so that handing them back never grows the stack.
        stack.EnsureCapacity(made);
        for (; extra > 0; extra--)
            stack.Push(new BufferStore<T>(this));
        return new BufferStore<T>(this);
    }

    /// <summary>A byte array of <paramref name="length"/> bytes, a power of two; its contents are left as they were.</summary>
    public byte[] RentArray(int length) => _arrays.Rent(length);

    /// <summary>Keeps an array a buffer grew out of, to serve after the next structural change.</summary>
    public void RetireArray(byte[] array)
    {
        if (ArrayShelf<byte>.IsKept(array))
            _retired.Push(array);
    }

    public void Return<T>(int typeId, BufferStore<T> store) where T : unmanaged
    {
        FreeRetired();
        store.Version++;
        store.Length = 0;
        // The next entity may need more room or less: its store takes an array of its own size from the shelf.
        if (store.Capacity > 0)
            _arrays.Free(Unsafe.As<byte[]>(store.Items));
        store.Items = [];
        store.Capacity = 0;
        StoresOf<T>(typeId).Push(store);
    }

    private Stack<BufferStore<T>> StoresOf<T>(int typeId) where T : unmanaged
    {
        if (typeId >= _byType.Length)
        {
            int length = Math.Max(typeId + 1, _byType.Length * 2);
            Array.Resize(ref _byType, length);
            Array.Resize(ref _storesMade, length);
        }
        return (Stack<BufferStore<T>>?)_byType[typeId] ?? (Stack<BufferStore<T>>)(_byType[typeId] = new Stack<BufferStore<T>>());
    }

    private void FreeRetired()
    {
        while (_retired.TryPop(out var array))
            _arrays.Free(array);
    }
}
