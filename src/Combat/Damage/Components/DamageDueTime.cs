using Entities;

namespace Combat.Damage.Components;

// Damage coefficient by battle progress: (progress threshold, coefficient) pairs, each a value from 0 to 1 times 255.
public struct DamageDueTime
{
    public FixedList32Bytes<byte> Param;
}
