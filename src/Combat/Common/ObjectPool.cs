namespace Combat.Common;

/// <summary>
/// A stack of idle objects of any kind, made by a creator function when the stack is empty. Main thread only; an
/// object released twice is not detected.
/// </summary>
public class ObjectPool<T> : IDisposable where T : class
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;
    // Kept for callers that set it; releases are not checked.
    private readonly bool m_CollectionCheck;
    private readonly Func<T> _creator;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease, Func<T> creator, bool collectionCheck)
    {
        ArgumentNullException.ThrowIfNull(creator);
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
        _creator = creator;
        m_CollectionCheck = collectionCheck;
    }

    /// <summary>Objects made by the creator.</summary>
    public int countAll { get; private set; }

    public int countActive => countAll - countInactive;

    public int countInactive => m_Stack.Count;

    public bool CollectionCheck => m_CollectionCheck;

    public T Get()
    {
        T item;
        if (m_Stack.Count > 0)
        {
            item = m_Stack.Pop();
        }
        else
        {
            item = _creator();
            countAll++;
        }
        m_ActionOnGet?.Invoke(item);
        return item;
    }

    /// <summary>Hands out an object and a handle whose disposal releases that object to this pool.</summary>
    public PooledObject Get(out T item)
    {
        item = Get();
        return new PooledObject(item, this);
    }

    public void Release(T element)
    {
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }

    /// <summary>Drops the idle objects without destroying them.</summary>
    public void Dispose() => m_Stack.Clear();

    /// <summary>The release of one object handed out by <see cref="Get(out T)"/>.</summary>
    public readonly struct PooledObject : IDisposable
    {
        private readonly T m_ToReturn;
        private readonly ObjectPool<T> m_Pool;

        internal PooledObject(T toReturn, ObjectPool<T> pool)
        {
            m_ToReturn = toReturn;
            m_Pool = pool;
        }

        public void Dispose() => m_Pool?.Release(m_ToReturn);
    }
}
