using Entities;

namespace Combat.Buffs.Components;

// Whose attributes count for an ability, bullet, buff or summon, with a copy of that unit's basic attributes taken
// when the entity was made; later changes of the owner do not reach the copy.
public struct StatSource
{
    public Entity Value;
    public StatBasic StatBasic;
}
