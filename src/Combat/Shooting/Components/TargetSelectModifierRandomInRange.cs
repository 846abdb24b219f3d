namespace Combat.Shooting.Components;

// Target selection first takes the first on-screen enemy within radius, before the shooter's own rule.
public struct TargetSelectModifierRandomInRange
{
    public float radius;
}
