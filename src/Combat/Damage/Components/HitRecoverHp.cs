namespace Combat.Damage.Components;

// A hit heals the bullet's owner a limited number of times.
public struct HitRecoverHp
{
    // Negative: health points; positive: a share of the recipient's maximum health.
    public float Value;

    // Cap of one heal.
    public float MaxValue;
    public int RemainingCount;
    public byte Type;

    // 0 heals the root instigator, 1 the stat source.
    public byte AddBelong;
}
