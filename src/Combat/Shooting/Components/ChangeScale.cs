namespace Combat.Shooting.Components;

// Steps of growth: every cdMax seconds the scale changes by delta, maxTimes times.
public struct ChangeScale
{
    public float cd;
    public float cdMax;
    public float delta;
    public int curTimes;
    public int maxTimes;
}
