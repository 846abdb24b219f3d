using Entities;

namespace Combat.Enemies.Components;

// The unit that receives a copy of every damage entry of the carrier, and whose death takes the carrier along.
public struct SharedDamage
{
    public Entity Entity;
}
