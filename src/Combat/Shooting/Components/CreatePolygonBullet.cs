using Entities;

namespace Combat.Shooting.Components;

// The polygon bullet an ordered bullet makes when its chain of links closes.
public struct CreatePolygonBullet
{
    public int BulletId;

    // Null until made.
    public Entity BulletEntity;

    // Seconds.
    public float DelayTime;
    public float CurTime;
}
