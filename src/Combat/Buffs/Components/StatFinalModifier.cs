namespace Combat.Buffs.Components;

// An action script has taken over the unit's speed; while it is present the current health is not rescaled.
public struct StatFinalModifier
{
    public float MoveSpeedMul;

    // Units per second; 0 means MvSpd x MoveSpeedMul.
    public float AppointSpeed;
}
