using Entities;

namespace Combat.Enemies.Components;

// Damage taken passes on to Entity.
public struct SharedDamage
{
    public Entity Entity;
}
