using Entities;

namespace Combat.Shooting.Components;

// The indices of the view's child objects that are shown; empty shows all.
public struct ChangeChildScale
{
    public FixedList64Bytes<int> ChildPos;
}
