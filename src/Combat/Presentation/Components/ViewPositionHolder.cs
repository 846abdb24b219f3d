using System.Numerics;

namespace Combat.Presentation.Components;

public struct ViewPositionHolder
{
    // The view's bottom anchor, relative to the entity.
    public Vector2 BottomPos;

    public static Vector2 GetOffset(in ViewPositionHolder holder, byte pos) => pos == 1 ? holder.BottomPos : Vector2.Zero;
}
