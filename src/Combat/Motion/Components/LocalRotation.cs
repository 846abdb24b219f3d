namespace Combat.Motion.Components;

public struct LocalRotation
{
    // Degrees, clockwise from +y.
    public float Value;
}
