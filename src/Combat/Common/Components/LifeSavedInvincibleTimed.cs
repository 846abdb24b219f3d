namespace Combat.Common.Components;

public struct LifeSavedInvincibleTimed
{
    // Seconds of combat-tick time; 0 means no time limit.
    public float RemainingTime;
}
