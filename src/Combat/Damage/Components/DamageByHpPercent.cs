namespace Combat.Damage.Components;

// Damage as a share of the target's maximum health, in place of the computed damage.
public struct DamageByHpPercent
{
    public float HpRate;
}
