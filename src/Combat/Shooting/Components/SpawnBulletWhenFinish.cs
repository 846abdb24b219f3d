using Entities;

namespace Combat.Shooting.Components;

public struct SpawnBulletWhenFinish : IBufferElement
{
    public int bulletPrefabId;
    public int count;
    public float angle;
    public float distance;
    public float towardAngle;
    public int spawnFlag;
}
