/*
 * Combines an area's radius, duration, speed and trigger interval with a list of buff ids.
 */
using Entities;

namespace Combat.Buffs.Components;

public struct BuffRangeGain
{
    public float Radius;
    public float Duration;
    public float VelocitySpeed;

    // At most 15 ids.
    public FixedList64Bytes<int> BuffIds;
    public float TriggerInterval;
}
