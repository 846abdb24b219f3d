namespace Combat.Shooting.Components;

// Aims at the first on-screen enemy within radius; with none, the shooter's own rule decides.
public struct TargetSelectModifierRandomInRange
{
    public float radius;
}
