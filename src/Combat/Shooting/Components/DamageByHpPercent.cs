namespace Combat.Shooting.Components;

// A hit deals this share of the target's maximum health instead of its computed damage.
public struct DamageByHpPercent
{
    public float HpRate;
}
