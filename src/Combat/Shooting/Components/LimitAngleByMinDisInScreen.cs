namespace Combat.Shooting.Components;

public struct LimitAngleByMinDisInScreen
{
    public int LimitType;
    public float Angle;
}
