using Entities;

namespace Combat.Buffs.Components;

public struct BuffResetShooter
{
    // At most 15 ids.
    public FixedList64Bytes<int> Shooters;
    public float Radius;
    public float Interval;

    // Seconds gathered since the last reset.
    public float Time;
}
