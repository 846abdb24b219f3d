using Entities;

namespace Combat.Damage.Components;

// Bullets the bullet spawns where it kills, by chance Odd (0..1).
public struct BulletSpawnWhenKill
{
    public float Odd;

    // (bullet id, count) pairs.
    public FixedList64Bytes<int> SpawnIds;
}
