namespace Engine.Scene;

/// <summary>Behaviour attached to one <see cref="ViewObject"/>; it is destroyed with its owner.</summary>
public abstract class ViewComponent
{
    private ViewObject? _owner;

    /// <summary>The object the component sits on; set when it is added.</summary>
    public ViewObject Owner => _owner ?? throw new InvalidOperationException(
        $"{GetType().Name} is not attached to a view object; add it with ViewObject.AddComponent.");

    public bool IsDestroyed { get; private set; }

    internal void Attach(ViewObject owner) => _owner = owner;

    internal void DestroyWithOwner()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        OnDestroy();
    }

    /// <summary>A copy of this component for <paramref name="target"/> when an object is instantiated, or none to leave it out.</summary>
    protected internal virtual ViewComponent? CopyFor(ViewObject target) => null;

    protected virtual void OnDestroy()
    {
    }
}
