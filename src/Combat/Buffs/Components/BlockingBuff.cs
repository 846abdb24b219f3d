using Entities;

namespace Combat.Buffs.Components;

// On a unit: buff ids it cannot receive, one entry per id whatever the number of buffs that block it.
public struct BlockingBuff : IBufferElement
{
    public int BuffId;
}
