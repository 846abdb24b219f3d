namespace Combat.Buffs.Components;

// Per buff id: seconds added to the duration, stacks added to the maximum and to the count of buffs added later.
public struct ExtendAddBuffState : IEquatable<ExtendAddBuffState>
{
    public int BuffId;
    public int AddDur;
    public int AddMaxStack;

    // Accumulated; nothing reads it.
    public int AddCurStack;

    public readonly bool Equals(ExtendAddBuffState other) =>
        BuffId == other.BuffId && AddDur == other.AddDur && AddMaxStack == other.AddMaxStack && AddCurStack == other.AddCurStack;

    public override readonly bool Equals(object? obj) => obj is ExtendAddBuffState other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(BuffId, AddDur, AddMaxStack, AddCurStack);
}
