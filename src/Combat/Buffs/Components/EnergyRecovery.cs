namespace Combat.Buffs.Components;

// Periodic energy gain of the hero; seconds for the clock.
public struct EnergyRecovery
{
    public float CdMax;
    public float Cd;

    // Energy gained each period.
    public float Value;
}
