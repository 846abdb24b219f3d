namespace Combat.Damage.Components;

// After a hit the bullet re-aims at another character within the cone.
public struct ReboundOnHitCharacterTag
{
    // Degrees: half the cone.
    public float angle;
    public float distance;
}
