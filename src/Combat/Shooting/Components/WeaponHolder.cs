using Entities;

namespace Combat.Shooting.Components;

// The holder's current main-weapon shooter and the one before it.
public struct WeaponHolder
{
    public Entity Current;
    public Entity Last;
}
