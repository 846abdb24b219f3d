using Entities;

namespace Combat.Buffs.Components;

public struct BuffChangeAttr : IBufferElement
{
    public int AttrId;
    public float Delta;
    public bool Absolute;
}
