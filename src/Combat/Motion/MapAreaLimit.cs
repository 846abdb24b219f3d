using Entities;

namespace Combat.Motion;

/// <summary>
/// The walkable area: by <see cref="Type"/> 0 none, 1 circle (centre x, centre y, radius), 2 band in y, 3 rectangle,
/// 4 band in x, 5 rectangle whose opposite edges meet (min x, max x, min y, max y).
/// </summary>
public struct MapAreaLimit
{
    public int Type;
    public FixedList32Bytes<float> Args;
}
