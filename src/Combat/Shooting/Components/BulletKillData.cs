namespace Combat.Shooting.Components;

// Visuals of a unit the bullet kills. ShowType bits: 1 scale, 2 spin, 4 fly to the bullet.
public struct BulletKillData
{
    public int ShowType;

    // Seconds.
    public float Time;
    public float Scale;
    public float MoveSpeed;
    public float Rotate;
}
