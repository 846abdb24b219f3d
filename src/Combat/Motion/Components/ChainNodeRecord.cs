using Entities;

namespace Combat.Motion.Components;

// On a chain head: its fellows in chain order, element 0 nearest the head.
public struct ChainNodeRecord : IBufferElement
{
    public Entity Entity;
}
