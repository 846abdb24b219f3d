namespace Combat.Shooting.Components;

// By chance Odd (0..1), a unit the bullet kills drops experience worth Add more.
public struct BulletChangeDropItemOnDeadValMulWhenKill
{
    public float Odd;
    public float Add;
}
