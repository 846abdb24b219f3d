using Entities;

namespace Combat.Damage.Components;

// Bullets the bullet spawns on a critical hit, by chance Odd (0..1).
public struct BulletSpawnWhenCritical
{
    public float Odd;

    // (bullet id, count) pairs.
    public FixedList64Bytes<int> SpawnIds;
}
