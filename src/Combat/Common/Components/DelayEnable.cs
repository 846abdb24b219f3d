namespace Combat.Common.Components;

public struct DelayEnable
{
    // Seconds of combat-tick time until the disabled entity is enabled.
    public float RemainingTime;
}
