namespace Combat.Shooting;

// A candidate of the nearest-in-y rule and its distance; sorts by MinIndexWithDist.
public struct IndexWithDist : IComparable<IndexWithDist>
{
    public int Index;
    public float Dist;

    // Sorting through IComparable keeps the comparer unboxed, so a sort allocates nothing.
    public readonly int CompareTo(IndexWithDist other) => default(MinIndexWithDist).Compare(this, other);
}

// Ascending Dist.
public readonly struct MinIndexWithDist : IComparer<IndexWithDist>
{
    public int Compare(IndexWithDist x, IndexWithDist y) => x.Dist.CompareTo(y.Dist);
}
