namespace Combat.Buffs.Components;

// Periodic healing of the hero; seconds for the clock.
public struct HpRecovery
{
    public float CdMax;
    public float Cd;

    // Share of the maximum health healed each period.
    public float Value;
}
