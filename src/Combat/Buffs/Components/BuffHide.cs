namespace Combat.Buffs.Components;

public struct BuffHide
{
    public float Duration;
    public int Type;
    public float TriggerInterval;
    public float Alpha;
    public float CollisionDiameter;
    // Seconds since the last toggle of a blinking hide.
    public float TriggerTime;
    // The target's avoidance radius before the hide.
    public float InitialRadius;
    public bool IsHide;
}
