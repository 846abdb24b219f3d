using Engine.Scene;

namespace Engine.UI;

/// <summary>A tap target over its object's rectangle; a tap calls <see cref="OnClick"/> while it is interactable.</summary>
public sealed class Button : ViewComponent
{
    public UIEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Runs the listeners as a tap does; nothing happens when it is not interactable, destroyed or on an inactive object.</summary>
    public void Click()
    {
        if (Interactable && !IsDestroyed && Owner.ActiveInHierarchy)
            OnClick.Invoke();
    }

    protected internal override ViewComponent? CopyFor(ViewObject target) => new Button { Interactable = Interactable };
}
