using Engine;
using Engine.Scene;

namespace Combat.Presentation.Pools;

/// <summary>
/// A stack of inactive view objects made from a template. Objects destroyed while on the stack are dropped when they
/// come up. Main thread only; an object released twice is not detected.
/// </summary>
public class ObjectPool<T> where T : ViewObject
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;
    // Kept for callers that set it; releases are not checked.
    private readonly bool m_CollectionCheck;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease, bool collectionCheck)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
        m_CollectionCheck = collectionCheck;
    }

    /// <summary>Objects made, less those found destroyed.</summary>
    public int countAll { get; private set; }

    public int countActive => countAll - countInactive;

    public int countInactive => m_Stack.Count;

    public bool CollectionCheck => m_CollectionCheck;

    /// <summary>An object from the stack, or a new copy of <paramref name="template"/> under <paramref name="parent"/>.</summary>
    public T Get(T template, ViewObject? parent)
    {
        T? item = null;
        while (m_Stack.Count > 0)
        {
            var top = m_Stack.Pop();
            if (EngineObject.IsAlive(top))
            {
                item = top;
                break;
            }
            countAll--;
        }
        if (item == null)
        {
            item = (T)template.Instantiate(parent);
            countAll++;
        }
        m_ActionOnGet?.Invoke(item);
        return item;
    }

    public void Release(T element)
    {
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }

    /// <summary>Destroys every object on the stack and forgets the count.</summary>
    public void Destroy()
    {
        while (m_Stack.Count > 0)
            m_Stack.Pop().Destroy();
        countAll = 0;
    }
}
