using Entities;

namespace Combat.Presentation.Components;

// The animation a unit's view should play.
public struct PlayAnimation
{
    public FixedString32Bytes Name;

    // 0 loops only the run and idle names, 1 loops, other values play once.
    public byte Loop;
}
