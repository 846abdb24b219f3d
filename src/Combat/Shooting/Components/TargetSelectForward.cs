namespace Combat.Shooting.Components;

public struct TargetSelectForward
{
    // Degrees.
    public float angle;
}
