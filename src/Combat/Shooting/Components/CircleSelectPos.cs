/*
 * Settings of a target choice, together with the enemy it is locked to.
 */
using Entities;

namespace Combat.Shooting.Components;

public struct CircleSelectPos
{
    public float Radius;
    public int SelectTargetMode;
    public bool NoTargetStopShoot;
    public bool IsLockEnemy;
    public Entity LockEnemyEntity;
}
