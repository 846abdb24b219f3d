using Entities;

namespace Combat.Shooting.Components;

// Bullets spawned at the bullet after a kill, by chance.
public struct BulletSpawnWhenKill
{
    // 0 to 1.
    public float Odd;

    // (bullet id, count) pairs.
    public FixedList64Bytes<int> SpawnIds;
}
