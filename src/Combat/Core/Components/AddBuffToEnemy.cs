using Entities;

namespace Combat.Core.Components;

// On the hero: one element per buff its side put on an enemy, emptied by the challenge collector.
public struct AddBuffToEnemy : IBufferElement
{
    public int BuffId;

    // The enemy entity's index, distinct among living entities.
    public int TargetIndex;
}
