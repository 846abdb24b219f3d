namespace Combat.Motion.Components;

// Wanders at full speed on a random whole-degree heading, redrawn after a random time or at once when blocked.
public struct RandomDirMove
{
    // A heading has been chosen.
    public bool IsInit;

    // Seconds spent wandering.
    public float TotalTime;

    // Seconds left on the current heading.
    public float CurTime;

    // Seconds on one heading, at least and at most.
    public float MinTime;
    public float MaxTime;
}
