namespace Combat.Shooting.Components;

// The first hit deals (1 + Value) times the damage.
public struct FirstHitDamage
{
    public float Value;
}
