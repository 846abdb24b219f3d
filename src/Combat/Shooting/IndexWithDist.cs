namespace Combat.Shooting;

// A candidate of the nearest-in-y rule and its distance.
public struct IndexWithDist
{
    public int Index;
    public float Dist;
}

// Ascending Dist.
public readonly struct MinIndexWithDist : IComparer<IndexWithDist>
{
    public int Compare(IndexWithDist x, IndexWithDist y) => x.Dist.CompareTo(y.Dist);
}
