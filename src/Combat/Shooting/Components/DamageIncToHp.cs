namespace Combat.Shooting.Components;

// Raises a hit's damage by the target's health ratio, and once more at full health.
public struct DamageIncToHp
{
    public float IncRate;
    public float FullHpExtraIncRate;
}
