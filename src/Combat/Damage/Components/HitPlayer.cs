namespace Combat.Damage.Components;

public struct HitPlayer
{
    // Body-contact damage and its cooldown in seconds.
    public float damage;
    public float cd;
    public float cdMax;
}
