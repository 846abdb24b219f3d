using Entities;

namespace Combat.Shooting.Components;

// Bullets spawned at the bullet after a damaging hit, by chance.
public struct BulletSpawnWhenHit
{
    // 0 to 1.
    public float Odd;

    // (bullet id, count) pairs.
    public FixedList64Bytes<int> SpawnIds;
}
