using Entities;

namespace Combat.Damage.Components;

// Bullets the bullet spawns after a damaging hit, by chance Odd (0..1).
public struct BulletSpawnWhenHit
{
    public float Odd;

    // (bullet id, count) pairs.
    public FixedList64Bytes<int> SpawnIds;
}
