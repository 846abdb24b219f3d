namespace Combat.Damage.Components;

// Bonus of the bullet's first hit: its damage times (Value + 1).
public struct FirstHitDamage
{
    public float Value;
}
