/*
 * Checks the geometry of areas without a world: narrowing a box to an area, widening an area's
 * limits, and the overlap of two boxes. Narrowed and the theories build their areas with Area,
 * from a type number and its limits. A rectangle lists them as min x, max x, min y, max y, while a
 * band has just the pair for its own axis.
 */
using System.Numerics;
using Combat.Motion;
using Entities;

namespace Combat.Tests.Motion;

public sealed class ArenaAreaTests
{
    private static MapAreaLimit Area(int type, params float[] args) =>
        new() { Type = type, Args = FixedList32Bytes<float>.From(args) };

    private static (Vector2 Min, Vector2 Max) Narrowed(MapAreaLimit area, Vector2 min, Vector2 max)
    {
        area.IntersectMinMax(ref min, ref max);
        return (min, max);
    }

    /// <summary>
    /// Types 0, 1 and 9 leave the box alone. Elsewhere the larger minimum and the smaller maximum
    /// win: for the rectangle, -4 beats -10 on the left, but -20 loses to -10 in y.
    /// </summary>
    public static TheoryData<MapAreaLimit, Vector2, Vector2> Narrowing() => new()
    {
        { Area(0, -1f, 1f, -1f, 1f), new(-10f, -10f), new(10f, 10f) },
        { Area(1, 0f, 0f, 3f), new(-10f, -10f), new(10f, 10f) },
        { Area(9, -1f, 1f, -1f, 1f), new(-10f, -10f), new(10f, 10f) },
        { Area(2, -4f, 20f), new(-10f, -4f), new(10f, 10f) },
        { Area(4, -4f, 20f), new(-4f, -10f), new(10f, 10f) },
        { Area(3, -4f, 5f, -20f, 6f), new(-4f, -10f), new(5f, 6f) },
        { Area(5, -4f, 5f, -20f, 6f), new(-4f, -10f), new(5f, 6f) },
        { Area(3, float.NaN, 5f, -2f, float.NaN), new(-10f, -2f), new(5f, 10f) }, // a NaN limit keeps that side
        { Area(3, -4f, 5f), new(-4f, -10f), new(5f, 10f) }, // limits not given leave their sides open
    };

    [Theory]
    [MemberData(nameof(Narrowing))]
    public void Narrowing_a_box_to_the_area_takes_the_tighter_bound_on_each_limited_side(MapAreaLimit area, Vector2 min, Vector2 max)
    {
        var narrowed = Narrowed(area, new Vector2(-10f, -10f), new Vector2(10f, 10f));

        Assert.Equal(min, narrowed.Min);
        Assert.Equal(max, narrowed.Max);
    }

    /// <summary>
    /// Four values are min x, min y, max x, max y; minimums are subtracted and maximums added. For
    /// the rectangle, x becomes 1 - (-1) = 2 and 2 + 3 = 5, and y becomes 3 - 2 = 1 and 4 + 4 = 8,
    /// so a negative value shrinks. Two values apply to both sides of x and of y. A circle is not
    /// changed.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 1f, 2f }, new[] { -1f, 2f, 3f, 4f }, new[] { -1f, 6f })]
    [InlineData(4, new[] { 1f, 2f }, new[] { -1f, 2f, 3f, 4f }, new[] { 2f, 5f })]
    [InlineData(3, new[] { 1f, 2f, 3f, 4f }, new[] { -1f, 2f, 3f, 4f }, new[] { 2f, 5f, 1f, 8f })]
    [InlineData(5, new[] { 1f, 2f, 3f, 4f }, new[] { 0.5f, 1f }, new[] { 0.5f, 2.5f, 2f, 5f })]
    [InlineData(1, new[] { 0f, 0f, 3f }, new[] { 1f, 1f }, new[] { 0f, 0f, 3f })]
    [InlineData(3, new[] { 1f, 2f, 3f, 4f }, new[] { 1f, 1f, 1f }, new[] { 1f, 2f, 3f, 4f })] // three values do nothing
    public void Extending_widens_the_limits_by_four_or_two_values(int type, float[] args, float[] extent, float[] expected)
    {
        var area = Area(type, args);

        area.Extent(extent);

        Assert.Equal(expected, area.Args.ToArray());
    }

    /// <summary>
    /// The comparison is strict on both axes: boxes of width 1 that are 1 apart do not intersect,
    /// at 0.99 they do. In the last row x overlaps fully, but 3 apart in y is too far for a height
    /// of 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 1f, 0f, 1f, 1f, false)] // touching
    [InlineData(0f, 0f, 1f, 1f, 0.99f, 0f, 1f, 1f, true)]
    [InlineData(0f, 0f, 2f, 2f, -1.5f, 1.5f, 2f, 2f, true)]
    [InlineData(0f, 0f, 2f, 2f, 0f, 3f, 2f, 2f, false)]
    public void Boxes_intersect_only_when_they_overlap(float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh, bool expected)
    {
        Assert.Equal(expected, Bound2DExtension.Intersects(new(ax, ay), new(aw, ah), new(bx, by), new(bw, bh)));
    }
}
