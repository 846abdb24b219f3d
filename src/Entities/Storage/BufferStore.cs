using System.Numerics;

namespace Entities;

/// <summary>The elements of one entity's dynamic buffer. The store moves with its entity, so handles stay valid.</summary>
internal sealed class BufferStore<T> where T : unmanaged
{
    private const int LargestPooledLength = 1 << 20;
    private readonly BufferPool? _pool;

    public T[] Items = [];
    public int Length;

    /// <summary>Advanced each time the store goes back to its pool, so handles taken before see that it is gone.</summary>
    public int Version;

    public BufferStore(BufferPool? pool = null) => _pool = pool;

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
        // A recycled store grows again in the next entity that needs more room than its last one did; arrays go
        // through the pool so that this allocates nothing once the pool holds the battle's sizes. Jobs on workers
        // allocate as before, since the pool belongs to the main thread.
        if (_pool == null || grown > LargestPooledLength || !_pool.IsOwnerThread)
        {
            Array.Resize(ref Items, grown);
            return;
        }
        var items = _pool.RentArray<T>((int)BitOperations.RoundUpToPowerOf2((uint)grown));
        var old = Items;
        old.CopyTo(items, 0);
        Array.Clear(items, old.Length, items.Length - old.Length);
        _pool.RetireArray(old);
        Items = items;
    }

    public void Add(T item)
    {
        if (Length == Items.Length)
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
internal sealed class BufferPool
{
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    private object?[] _byType = [];

    // Per element type, its shelf of free arrays.
    private IArrayShelf?[] _shelves = [];
    private readonly List<IArrayShelf> _withRetired = new();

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

    /// <summary>An array of <paramref name="length"/> elements, a power of two; its contents are left as they were.</summary>
    public T[] RentArray<T>(int length) where T : unmanaged => Shelf<T>().Rent(length);

    /// <summary>Keeps an array a buffer grew out of, to serve after the next structural change.</summary>
    public void RetireArray<T>(T[] array) where T : unmanaged
    {
        var shelf = Shelf<T>();
        if (shelf.Retire(array) && shelf.RetiredCount == 1)
            _withRetired.Add(shelf);
    }

    public void Return<T>(int typeId, BufferStore<T> store) where T : unmanaged
    {
        FreeRetired();
        store.Version++;
        store.Length = 0;
        // The next entity may need more room or less: its store takes an array of its own size from the shelf.
        Shelf<T>().Free(store.Items);
        store.Items = [];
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
        if (_withRetired.Count == 0)
            return;
        foreach (var shelf in _withRetired)
            shelf.FreeRetired();
        _withRetired.Clear();
    }

    private RetiringShelf<T> Shelf<T>() where T : unmanaged
    {
        int typeId = TypeId<T>.Value;
        if (typeId >= _shelves.Length)
            Array.Resize(ref _shelves, Math.Max(typeId + 1, _shelves.Length * 2));
        return (RetiringShelf<T>?)_shelves[typeId] ?? (RetiringShelf<T>)(_shelves[typeId] = new RetiringShelf<T>());
    }

    private interface IArrayShelf
    {
        void FreeRetired();
    }

    // A shelf of free arrays and the arrays retired since the last structural change.
    private sealed class RetiringShelf<T> : IArrayShelf where T : unmanaged
    {
        private readonly ArrayShelf<T> _free = new();
        private readonly Stack<T[]> _retired = new();

        public int RetiredCount => _retired.Count;

        public T[] Rent(int length) => _free.Rent(length);

        public bool Retire(T[] array)
        {
            if (!ArrayShelf<T>.IsKept(array))
                return false;
            _retired.Push(array);
            return true;
        }

        public void Free(T[] array) => _free.Free(array);

        public void FreeRetired()
        {
            while (_retired.TryPop(out var array))
                Free(array);
        }
    }
}
