using Entities;

namespace Combat.Motion.Components;

public struct SnakeNode
{
    public Entity Head;

    // The place in the chain, 0 nearest the head.
    public int Index;
}
