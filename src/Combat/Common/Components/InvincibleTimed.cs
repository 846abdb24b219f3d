namespace Combat.Common.Components;

public struct InvincibleTimed
{
    // Seconds of combat-tick time; 0 means no time limit.
    public float RemainingTime;
}
