namespace Combat.Damage.Components;

// More damage the healthier the target, and more again at full health.
public struct DamageIncToHp
{
    public float IncRate;
    public float FullHpExtraIncRate;
}
