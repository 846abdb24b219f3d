using Entities;

namespace Combat.Enemies.Components;

// Bullets of these ids end their life on hitting the unit; at most 31.
public struct EnemyHurtKillBullet
{
    public FixedList128Bytes<int> DisableBulletIds;
}
