using System.Numerics;
using Engine.Scene;

namespace Combat.Presentation.Views;

// Turns a weapon's view about the vertical axis; the character animation sets the turn from the unit's heading.
public sealed class RotateAround : ViewComponent
{
    public Quaternion rotation = Quaternion.Identity;

    protected override ViewComponent? CopyFor(ViewObject target) => new RotateAround { rotation = rotation };
}
