using Entities;

namespace Combat.Damage.Components;

// A critical hit gives ammunition to the shooter that fired the bullet.
public struct BulletCriticalChangeShooter
{
    public byte Type;
    public float Param;

    // Set when the bullet is made.
    public Entity Sooter;
}
