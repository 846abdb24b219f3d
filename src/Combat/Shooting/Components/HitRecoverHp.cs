namespace Combat.Shooting.Components;

// Healing of the bullet's instigator on hit; Type 2 heals a share of each hit's damage.
public struct HitRecoverHp
{
    public float Value;
    public float MaxValue;
    public int RemainingCount;
    public byte Type;
    public byte AddBelong;
}
