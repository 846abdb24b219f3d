namespace Combat.Buffs.Components;

public struct BuffHide
{
    public float Duration;
    public int Type;
    public float TriggerInterval;
    public float Alpha;
    public float CollisionDiameter;
    public bool IsHide;
}
