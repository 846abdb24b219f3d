using Entities;

namespace Combat.Buffs.Components;

// A shooter that has received the buff's shooter changes, so they can be taken back.
public struct BuffShooterAttrChangeAddedData : IBufferElement
{
    public Entity AddedEntity;
}
