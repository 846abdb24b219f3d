using Engine.Scene;

namespace Combat.Presentation.Views;

/// <summary>The nominal size of an effect asset, for the people who make it; it does nothing at run time.</summary>
public sealed class ScaleInfo : ViewComponent
{
    public float scale = 1f;

    protected override ViewComponent? CopyFor(ViewObject target) => new ScaleInfo { scale = scale };
}
