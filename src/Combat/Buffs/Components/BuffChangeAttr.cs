using Entities;

namespace Combat.Buffs.Components;

public struct BuffChangeAttr : IBufferElement
{
    public int AttrId;
    public float Delta;
    public bool Absolute;

    // What the buff has applied so far: the sum of an absolute change, the total factor less 1 of a relative one.
    // Losses take back their share of it, so a buff that ends leaves the attribute as it found it.
    public float Applied;
}
