namespace Combat.Common.Components;

public struct HealthData
{
    public float maxHp;

    // At or below 0, or NaN, the unit starts dying.
    public float hp;
}
