namespace Combat.Motion.Components;

// Runs the orbit radius once to ToRadius, then stops.
public struct PathOrbitFromTo
{
    public float FromRadius;
    public float ToRadius;

    // +1 growing, -1 shrinking, 0 finished.
    public float Sign;

    // Units per second.
    public float ChangeRate;
}
