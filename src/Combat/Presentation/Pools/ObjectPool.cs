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

    /// <summary>
    /// Makes <paramref name="count"/> more objects from <paramref name="template"/> ahead of need, each handed to
    /// <paramref name="prepare"/> and put on the stack inactive; the stack gets room for every object made, so giving
    /// them all back never grows it.
    /// </summary>
    public void Stock(T template, ViewObject? parent, int count, Action<T>? prepare)
    {
        m_Stack.EnsureCapacity(countAll + count);
        // Made under an inactive holder and switched off there, so no component wakes or is enabled before the
        // object is first given out: a copy made ahead then wakes in the frame it is used, as a copy made then would.
        var holder = _stockHolder ??= Inactive();
        for (int i = 0; i < count; i++)
        {
            var item = (T)template.Instantiate(holder);
            item.SetActive(false);
            item.SetParent(parent);
            countAll++;
            prepare?.Invoke(item);
            m_Stack.Push(item);
        }
    }

    private ViewObject? _stockHolder;

    private static ViewObject Inactive()
    {
        var holder = new ViewObject("pool stock");
        holder.SetActive(false);
        return holder;
    }

    /// <summary>Destroys every object on the stack and forgets the count.</summary>
    public void Destroy()
    {
        while (m_Stack.Count > 0)
            m_Stack.Pop().Destroy();
        _stockHolder?.Destroy();
        _stockHolder = null;
        countAll = 0;
    }
}
