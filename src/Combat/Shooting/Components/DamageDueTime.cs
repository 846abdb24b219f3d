using Entities;

namespace Combat.Shooting.Components;

// (progress threshold, coefficient) byte pairs, both out of 255.
public struct DamageDueTime
{
    public FixedList32Bytes<byte> Param;
}
