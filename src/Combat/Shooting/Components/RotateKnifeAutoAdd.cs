namespace Combat.Shooting.Components;

// Every Interval seconds the ring gains AddCount knives.
public struct RotateKnifeAutoAdd
{
    public float Interval;
    public int AddCount;

    // Seconds gathered so far.
    public float Cd;
}
