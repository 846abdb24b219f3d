using Entities;

namespace Combat.Buffs.Components;

// The shooter changes a buff has applied, so they can be taken back.
public struct BuffShooterAttrChangeAddedData : IBufferElement
{
}
