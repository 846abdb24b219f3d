namespace Combat.Damage.Components;

// What a kill by the bullet shows on the victim; ShowType is a bit set.
public struct BulletKillData
{
    public int ShowType;
    public float Time;
    public float Scale;
    public float MoveSpeed;
    public float Rotate;
}
