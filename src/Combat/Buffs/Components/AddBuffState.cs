/*
 * A buff id, type and value compared as one; Equals and GetHashCode must cover the same fields, so
 * that equal entries hash alike.
 */
namespace Combat.Buffs.Components;

public struct AddBuffState : IEquatable<AddBuffState>
{
    public int BuffId;
    public int Type;
    public int Value;

    public readonly bool Equals(AddBuffState other) => BuffId == other.BuffId && Type == other.Type && Value == other.Value;

    public override readonly bool Equals(object? obj) => obj is AddBuffState other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(BuffId, Type, Value);
}
