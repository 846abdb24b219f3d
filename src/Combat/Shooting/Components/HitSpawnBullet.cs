/*
 * Names a bullet template by id, with the count, angle and distance for spawning it.
 */
namespace Combat.Shooting.Components;

public struct HitSpawnBullet
{
    public int bulletPrefabId;
    public int count;
    public float angle;
    public float distance;
}
