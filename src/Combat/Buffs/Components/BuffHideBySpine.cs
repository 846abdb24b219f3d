namespace Combat.Buffs.Components;

public struct BuffHideBySpine
{
    public float Duration;
    public int Type;
    public float TriggerInterval;
    public float Alpha;
    public float CollisionDiameter;
    // Seconds since the last toggle of a blinking hide.
    public float TriggerTime;
    // The target's avoidance and trigger radii before the hide.
    public float InitialRadius;
    public float InitialColliderRadius;
    public bool IsHide;
}
