namespace Combat.Shooting.Components;

// The bullet's kills in the current tick.
public struct KillCounter
{
    public int CurrentFrameKillCount;
}
