namespace Combat.Damage.Components;

// A bullet effect the bullet gains, by chance, in a tick in which it hit between Min and Max targets.
public struct BulletAddEffectWhenHit
{
    public bool UseLimitCount;

    // Uses left.
    public byte LimitCount;

    // 1 or more: always; 0 or less: never.
    public float Odd;

    // The bullet effect id.
    public int Id;
    public short Min;

    // 0 or less: no upper limit.
    public short Max;

    // 1 multiplies the effect's values by the number of targets.
    public byte ValueByCount;
}
