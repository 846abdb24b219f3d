namespace Combat.Damage.Components;

// A unit the zones may hurt, at most once per MaxCd seconds.
public struct AreaDamageUser
{
    // Seconds until the unit can be hurt again; 0 or less: now.
    public float cd;
    public float MaxCd;
}
