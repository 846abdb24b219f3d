using Entities;

namespace Combat.Shooting.Components;

// Extra bullets fired in a fan with every volley.
public struct SplitMultiBullets
{
    // The ability group given to each extra bullet when above 0.
    public int BelongAbilityGroupId;

    // The shooter effect that made it.
    public int Id;
    public int bulletPerShoot;

    // Degrees: the width of the fan.
    public short angle;

    // Degrees: an offset of the heading, or, when negative, the absolute heading -angleOffset.
    public float angleOffset;

    // World units between the spawn points of consecutive extra bullets.
    public float distOffset;

    // The ordinary bullet is fired as well.
    public bool spawnOriginalBullet;

    // Bullet ids used in turn; empty fires the volley's own bullet.
    public FixedList32Bytes<int> bulletPrefab;

    // Seconds before the i-th extra bullet becomes active.
    public FixedList32Bytes<float> intervals;
}
