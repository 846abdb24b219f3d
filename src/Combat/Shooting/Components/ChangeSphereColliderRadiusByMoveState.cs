/*
 * Holds the lower and upper bounds of a bullet's radius.
 */
namespace Combat.Shooting.Components;

public struct ChangeSphereColliderRadiusByMoveState
{
    public float MinBulletRadius;
    public float MaxBulletRadius;
}
