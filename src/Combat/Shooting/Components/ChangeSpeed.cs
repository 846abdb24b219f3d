namespace Combat.Shooting.Components;

// Speed in steps: after delay, every cdMax seconds delta is added to Movable.maxSpeed.
public struct ChangeSpeed
{
    public float delay;
    public float cd;
    public float cdMax;
    public float delta;
    public int curTimes;
    public int maxTimes;
}
