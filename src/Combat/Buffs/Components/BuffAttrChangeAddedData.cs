using Entities;

namespace Combat.Buffs.Components;

// A buff that a damage-change buff has already changed, with the kind of change, so it is changed once.
public struct BuffAttrChangeAddedData : IBufferElement
{
    public Entity AddedEntity;
    public byte Type;
}
