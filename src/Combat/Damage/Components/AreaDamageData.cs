namespace Combat.Damage.Components;

// One phase of a zone's schedule.
public record struct AreaDamageData
{
    // Combat time in seconds at which the phase may start.
    public float StartTime;
    // Seconds over which the edge moves to Radius; 0: the phase neither moves the edge nor hurts.
    public float Dur;
    // The radius at the end of the phase.
    public float Radius;
    // Share of the zone's attack dealt per hit.
    public float DamageAtkRatio;
    // Share of the victim's maximum health dealt per hit.
    public float DamageHpRatio;
}
