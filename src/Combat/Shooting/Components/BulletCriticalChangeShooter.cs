using Entities;

namespace Combat.Shooting.Components;

// Ammunition for the firing shooter on a critical hit; Type 1 adds Param volleys.
public struct BulletCriticalChangeShooter
{
    public byte Type;
    public float Param;
    public Entity Sooter;
}
