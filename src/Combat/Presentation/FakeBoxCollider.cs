using System.Numerics;
using Engine.Scene;

namespace Combat.Presentation;

/// <summary>The size of a ground cell template: x and y are the cell's width and height in world units.</summary>
public sealed class FakeBoxCollider : ViewComponent
{
    public Vector3 size = Vector3.One;

    protected override ViewComponent? CopyFor(ViewObject target) => new FakeBoxCollider { size = size };
}
