using Entities;

namespace Combat.Motion.Components;

public struct ChainNodeState
{
    // The member in front: the head for the first fellow.
    public Entity Prev;
}
