namespace Combat.Motion.Components;

// Swings the orbit radius between the two bounds for as long as the orbit lives.
public struct PathOrbitChangeable
{
    public float MinRadius;
    public float MaxRadius;

    // +1 growing, -1 shrinking, 0 not started yet.
    public float Sign;

    // Units per second.
    public float ChangeRate;
}
