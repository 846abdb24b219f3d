using Entities;

namespace Combat.Common.Components;

// The entity aimed at.
public struct Target
{
    public Entity Value;
}
