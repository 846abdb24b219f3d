namespace Combat.Shooting.Components;

// A bullet effect the bullet gains, by chance, in a tick in which it killed between Min and Max units.
public struct BulletAddEffectWhenKill
{
    // Chance 0..1.
    public float Odd;

    // The bullet effect id.
    public int Id;
    public short Min;

    // 0 or less: no upper limit.
    public short Max;

    // 1 multiplies the effect's values by the kill count.
    public byte ValueByCount;
}
