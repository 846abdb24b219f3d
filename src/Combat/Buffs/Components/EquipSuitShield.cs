namespace Combat.Buffs.Components;

// The equipment suit's shield, absorbing what the first shield let through.
public struct EquipSuitShield
{
    public float RemainShield;
    public float MaxRemainShield;

    // Seconds.
    public float Dur;
}
