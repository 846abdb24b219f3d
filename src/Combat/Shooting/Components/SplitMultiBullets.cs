using Entities;

namespace Combat.Shooting.Components;

// Extra bullets fanned out in every volley.
public struct SplitMultiBullets
{
    // Given to each extra bullet when above 0.
    public int BelongAbilityGroupId;

    // The shooter effect that made it, by which a later split-shoot row compares its Order.
    public int Id;
    public int bulletPerShoot;

    // Degrees: width of the fan.
    public short angle;

    // Degrees: an offset, or, when negative, an absolute heading of -angleOffset.
    public float angleOffset;

    // Spacing of the extra bullets' spawn points.
    public float distOffset;
    public bool spawnOriginalBullet;

    // Bullet ids used in turn; empty fires the volley's own template.
    public FixedList32Bytes<int> bulletPrefab;

    // Seconds before the i-th extra bullet becomes active.
    public FixedList32Bytes<float> intervals;
}
