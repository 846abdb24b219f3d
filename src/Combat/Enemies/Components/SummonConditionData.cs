/*
 * Pairs a WavaId with a Score and compares by both, so two entries with equal WavaId but different
 * scores are unequal.
 */
namespace Combat.Enemies.Components;

public struct SummonConditionData : IEquatable<SummonConditionData>
{
    public int WavaId;
    public int Score;

    public readonly bool Equals(SummonConditionData other) => WavaId == other.WavaId && Score == other.Score;

    public override readonly bool Equals(object? obj) => obj is SummonConditionData other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(WavaId, Score);
}
