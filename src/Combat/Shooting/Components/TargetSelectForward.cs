namespace Combat.Shooting.Components;

// The nearest enemy inside a cone around the heading.
public struct TargetSelectForward
{
    // Degrees either side of the heading; below 1 keeps the heading as it is.
    public int angle;
}
