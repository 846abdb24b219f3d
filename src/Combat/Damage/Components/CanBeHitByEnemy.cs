namespace Combat.Damage.Components;

// The body-contact hit cooldown of a unit of the player's side; seconds.
public struct CanBeHitByEnemy
{
    public float Cd;
    public float CdMax;
}
