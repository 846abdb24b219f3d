using Entities;

namespace Combat.Shooting.Components;

// A unit killed by an absorbing bullet, flying into that bullet's owner; it is not marked dying while it flies.
public struct AdsorbMoveToSource
{
    // Seconds of flight so far, never above MaxTime.
    public float Time;
    public float MaxTime;
    public Entity Bullet;
}
