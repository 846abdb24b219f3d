/*
 * A buffer entry, so one entity can carry several follow-up spawns, each with its own template id
 * and count.
 */
using Entities;

namespace Combat.Shooting.Components;

public struct SpawnBulletWhenFinish : IBufferElement
{
    public int bulletPrefabId;
    public int count;
    public int angle;
    public float distance;
    public float towardAngle;
    public byte spawnFlag;
}
