using Entities;

namespace Combat.Buffs.Components;

public struct StatSource
{
    // The owner whose stats count.
    public Entity Value;

    // A copy taken when the entity was made.
    public StatBasic StatBasic;
}
