namespace Combat.Buffs.Components;

// One condition record; a condition list holds at most two and holds when any of them does.
public struct TriggerRecord : IEquatable<TriggerRecord>
{
    // A trigger type code; 0 never holds.
    public byte type;
    public int value;
    public byte intervalVal;
    public short param;

    public readonly bool Equals(TriggerRecord other) =>
        type == other.type && value == other.value && intervalVal == other.intervalVal && param == other.param;

    public override readonly bool Equals(object? obj) => obj is TriggerRecord other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(type, value, intervalVal, param);
}
