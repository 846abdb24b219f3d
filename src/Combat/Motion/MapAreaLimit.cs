using System.Numerics;
using Entities;

namespace Combat.Motion;

/// <summary>
/// The walkable area: by <see cref="Type"/> 0 none, 1 circle (centre x, centre y, radius), 2 band in y, 3 rectangle,
/// 4 band in x, 5 rectangle whose opposite edges meet (min x, max x, min y, max y). Any other type limits nothing.
/// </summary>
public struct MapAreaLimit
{
    public int Type;
    public FixedList32Bytes<float> Args;

    /// <summary>
    /// The limit at <paramref name="index"/>; NaN for one the outside did not give, so a short list leaves that side
    /// open instead of failing every frame.
    /// </summary>
    public readonly float Arg(int index) => index < Args.Length ? Args[index] : float.NaN;

    /// <summary>Narrows the box [min, max] to the area (types 2 to 5); a NaN limit keeps that side of the box.</summary>
    public readonly void IntersectMinMax(ref Vector2 min, ref Vector2 max)
    {
        switch (Type)
        {
            case 2:
                min.Y = Raise(min.Y, Arg(0));
                max.Y = Lower(max.Y, Arg(1));
                break;
            case 4:
                min.X = Raise(min.X, Arg(0));
                max.X = Lower(max.X, Arg(1));
                break;
            case 3:
            case 5:
                min.X = Raise(min.X, Arg(0));
                max.X = Lower(max.X, Arg(1));
                min.Y = Raise(min.Y, Arg(2));
                max.Y = Lower(max.Y, Arg(3));
                break;
        }
    }

    /// <summary>
    /// Widens the area by four values (min x, min y, max x, max y extents) or two (x and y on both sides); any other
    /// count does nothing.
    /// </summary>
    public void Extent(float[] extent)
    {
        ArgumentNullException.ThrowIfNull(extent);
        if (extent.Length == 4)
            Extent(new Vector2(extent[0], extent[1]), new Vector2(extent[2], extent[3]));
        else if (extent.Length == 2)
            Extent(new Vector2(extent[0], extent[1]));
    }

    /// <summary>Widens the area by the same extent on both sides of each limited axis.</summary>
    public void Extent(Vector2 extent) => Extent(extent, extent);

    /// <summary>Widens the area in place (types 2 to 5): the low limits by minExtent, the high ones by maxExtent.</summary>
    public void Extent(Vector2 minExtent, Vector2 maxExtent)
    {
        switch (Type)
        {
            case 2:
                Widen(0, -minExtent.Y);
                Widen(1, maxExtent.Y);
                break;
            case 4:
                Widen(0, -minExtent.X);
                Widen(1, maxExtent.X);
                break;
            case 3:
            case 5:
                Widen(0, -minExtent.X);
                Widen(1, maxExtent.X);
                Widen(2, -minExtent.Y);
                Widen(3, maxExtent.Y);
                break;
        }
    }

    private void Widen(int index, float by)
    {
        if (index < Args.Length)
            Args[index] += by;
    }

    private static float Raise(float bound, float limit) => float.IsNaN(limit) ? bound : MathF.Max(bound, limit);

    private static float Lower(float bound, float limit) => float.IsNaN(limit) ? bound : MathF.Min(bound, limit);
}
