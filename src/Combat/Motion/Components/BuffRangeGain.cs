using System.Numerics;
using Entities;

namespace Combat.Motion.Components;

// A timed dash at a set speed that applies buffs to the monsters around the carrier at each pulse.
public struct BuffRangeGain
{
    // World units.
    public float Radius;

    // Seconds left.
    public float Duration;

    // Units per second during the dash.
    public float VelocitySpeed;

    public FixedList64Bytes<int> BuffIds;

    // Seconds between pulses.
    public float TriggerInterval;

    // Seconds since the last pulse.
    public float TriggerTime;

    // The velocity before the dash; (0, 0) until it is saved.
    public Vector2 InitialVelocitySpeed;
}
