namespace Combat.Common.Components;

public struct DelayDestroy
{
    // Seconds of combat-tick time until the entity starts dying.
    public float RemainingTime;
}
