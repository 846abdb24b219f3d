/*
 * Pins the box geometry behind the spatial grid with hand-worked numbers. The shared box spans
 * (-1, 1) to (3, 3); one test measures points against it, another turns and moves it, and the rest
 * compare matrices and printed text. Only static helpers and values are used, so no combat world
 * is needed.
 */
using System.Numerics;
using Combat.Motion;
using Combat.Spatial;

namespace Combat.Tests.Spatial;

public sealed class GridGeometryTests
{
    private static readonly AABB2D Box = new(new Vector2(1f, 2f), new Vector2(2f, 1f));

    [Theory]
    [InlineData(3f, 3f, true, 0f)]      // the corner belongs to the box
    [InlineData(0f, 2.5f, true, 0f)]
    [InlineData(4f, 2f, false, 1f)]
    [InlineData(4f, 5f, false, 5f)]     // 1 to the side, 2 above
    [InlineData(-2f, 0f, false, 2f)]
    public void Boxes_contain_their_edges_and_measure_squared_distance_outside(float x, float y, bool inside, float distanceSq)
    {
        var point = new Vector2(x, y);

        Assert.Equal(inside, Box.Contains(point));
        Assert.Equal(distanceSq, Box.DistanceSq(point));
        // A circle that just touches counts as a hit: (4, 2) lies exactly 1 from the right edge,
        // and radius 1 collides.
        Assert.Equal(distanceSq <= 1f, GridContainer.CheckCollision(Box, point, 1f));
    }

    [Fact]
    public void A_box_turned_a_quarter_clockwise_swaps_its_extents_and_moves_its_centre()
    {
        var turn = GridContainer.TRS(new Vector2(10f, 0f), MathF.PI / 2f, 1f);

        var moved = AABB2D.Transform(turn, Box);

        // The centre (1, 2) turns clockwise to (2, -1), then moves by 10 to (12, -1).
        Assert.Equal(new Vector2(12f, -1f), moved.Center, new Vector2Comparer(1e-5f));
        Assert.Equal(new Vector2(1f, 2f), moved.Extents, new Vector2Comparer(1e-5f));
        Assert.Equal(moved.Center, AABB2D.Transform(turn, Box.Center));
        Assert.Equal((new Vector2(-1f, 1f), new Vector2(3f, 3f)), (Box.Min, Box.Max));
    }

    [Fact]
    public void The_grid_matrix_is_the_vector_helpers_matrix_in_radians()
    {
        Assert.Equal(MathUtils.TRS(new Vector2(3f, -4f), 30f, 2f), GridContainer.TRS(new Vector2(3f, -4f), 30f * MathUtils.Deg2Rad, 2f));
    }

    [Fact]
    public void Boxes_print_without_a_closing_parenthesis()
    {
        Assert.Equal($"AABB2D(Center:{Box.Center}, Extents:{Box.Extents}", Box.ToString());
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Points within the tolerance count as equal, so they must share one hash code.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
