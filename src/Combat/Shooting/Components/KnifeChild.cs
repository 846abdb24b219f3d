using Entities;

namespace Combat.Shooting.Components;

// One knife of a knife shooter's ring, in the order the knives were added.
public struct KnifeChild : IBufferElement
{
    public Entity Knife;
}
