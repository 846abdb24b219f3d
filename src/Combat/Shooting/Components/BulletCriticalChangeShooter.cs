using Entities;

namespace Combat.Shooting.Components;

// A critical hit of the bullet gives its shooter ammunition.
public struct BulletCriticalChangeShooter
{
    public byte Type;
    public float Param;

    // The shooter that fired the bullet; set at creation.
    public Entity Sooter;
}
