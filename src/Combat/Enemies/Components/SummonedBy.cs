using Entities;

namespace Combat.Enemies.Components;

// The summoner of a spawned unit; the unit's kills and hits are credited to it.
public struct SummonedBy
{
    public Entity Entity;
}
