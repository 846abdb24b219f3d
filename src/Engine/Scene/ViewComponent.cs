namespace Engine.Scene;

/// <summary>
/// Behaviour attached to one <see cref="ViewObject"/>; it is destroyed with its owner. It wakes once, the first time
/// its object is active in the hierarchy, and is told each time the object becomes active or inactive there.
/// </summary>
public abstract class ViewComponent
{
    private ViewObject? _owner;

    /// <summary>The object the component sits on; set when it is added.</summary>
    public ViewObject Owner => _owner ?? throw new InvalidOperationException(
        $"{GetType().Name} is not attached to a view object; add it with ViewObject.AddComponent.");

    public bool IsDestroyed { get; private set; }

    /// <summary>True once <see cref="Awake"/> has run.</summary>
    public bool IsAwake { get; private set; }

    internal void Attach(ViewObject owner) => _owner = owner;

    internal void Activate()
    {
        if (IsDestroyed)
            return;
        if (!IsAwake)
        {
            IsAwake = true;
            OnWake();
            Awake();
        }
        OnEnable();
    }

    internal void Deactivate()
    {
        if (!IsDestroyed && IsAwake)
            OnDisable();
    }

    internal void DestroyWithOwner()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        OnDestroyedInternal();
        OnDestroy();
    }

    private protected virtual void OnWake()
    {
    }

    private protected virtual void OnDestroyedInternal()
    {
    }

    /// <summary>A copy of this component for <paramref name="target"/> when an object is instantiated, or none to leave it out.</summary>
    protected internal virtual ViewComponent? CopyFor(ViewObject target) => null;

    /// <summary>Runs once, before the first <see cref="OnEnable"/>.</summary>
    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }
}
