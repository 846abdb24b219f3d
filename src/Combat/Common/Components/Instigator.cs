using Entities;

namespace Combat.Common.Components;

// The entity that caused this one.
public struct Instigator
{
    public Entity Value;
}
