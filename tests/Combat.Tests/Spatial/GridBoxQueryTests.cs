/*
 * Checks GridContainer.QueryRangeAABB, which writes to a buffer the indices of the points whose
 * circles meet a rotated box. A point is a Vector3 holding x, y and radius, and the box is given
 * by its centre and half sizes. Build, At and Query let the tests use coordinates relative to
 * Center.
 */
using System.Numerics;
using Combat.Spatial;

namespace Combat.Tests.Spatial;

public sealed class GridBoxQueryTests
{
    private static readonly Vector2 Center = new(100f, 100f);

    private static GridContainer Build(params Vector3[] points)
    {
        var grid = new GridContainer(points, 1f, 40, 40, 32);
        grid.Build(points.Length, Center);
        return grid;
    }

    private static Vector3 At(float x, float y, float radius) => new(Center.X + x, Center.Y + y, radius);

    private static int[] Query(in GridContainer grid, Vector2 pos, float rotation, Vector2 extent, int room = 16)
    {
        var result = new int[room];
        int n = grid.QueryRangeAABB(Center + pos, rotation, extent, result);
        // The buffer starts as zeros, and 0 is a valid point index, so the -1 entries must have
        // been written by the query.
        Assert.All(result[n..], entry => Assert.Equal(-1, entry));
        return result[..n];
    }

    [Theory]
    [InlineData(3.2f, 3.2f)]  // bottom-left cell
    [InlineData(5.9f, 3.2f)]  // right-hand column
    [InlineData(3.2f, 5.9f)]  // top row
    [InlineData(5.9f, 5.9f)]  // top-right corner
    [InlineData(4.5f, 4.5f)]
    public void Points_of_radius_0_are_found_in_every_cell_the_box_covers(float x, float y)
    {
        var grid = Build(At(x, y, 0f));

        // The box spans 3.05 to 5.95 on both axes and so reaches into cells 3, 4 and 5 of each.
        Assert.Equal([0], Query(grid, new Vector2(4.5f, 4.5f), 0f, new Vector2(1.45f, 1.45f)));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(90f, true)]   // clockwise: the box's length turns from +y to +x
    [InlineData(-90f, true)]
    [InlineData(45f, false)]
    public void The_box_turns_clockwise_with_its_rotation(float rotation, bool found)
    {
        // The point is 2 to the right of the box's centre. Unturned, the box reaches 0.2 that way;
        // turned by 90, 2.5. At 45 the point is 1.41 off the long axis, too far for a half width
        // of 0.2.
        var grid = Build(At(5.5f, 3.5f, 0f));

        Assert.Equal(found ? [0] : [], Query(grid, new Vector2(3.5f, 3.5f), rotation, new Vector2(0.2f, 2.5f)));
    }

    [Theory]
    [InlineData(1.5f, true)]   // the circle touches the box's edge
    [InlineData(1.51f, false)]
    public void A_circle_touching_the_box_is_a_hit(float distance, bool found)
    {
        var grid = Build(At(3.5f + distance, 3.5f, 0.5f));

        Assert.Equal(found ? [0] : [], Query(grid, new Vector2(3.5f, 3.5f), 0f, new Vector2(1f, 0.25f)));
    }

    [Fact]
    public void Each_point_is_returned_once_and_every_entry_after_the_hits_is_minus_1()
    {
        // The first circle spreads over several cells yet must come back once. The second point is
        // 3.54 from the box's centre, beyond even its corners at 2.83.
        var grid = Build(At(4.5f, 4.5f, 1.5f), At(7.5f, 7.5f, 0f), At(5.5f, 4.4f, 0.3f));

        var hits = Query(grid, new Vector2(5f, 5f), 30f, new Vector2(2f, 2f));

        Assert.Equal([0, 2], hits.Order());
    }

    [Fact]
    public void A_box_inside_one_row_of_cells_visits_that_row()
    {
        var grid = Build(At(2.5f, 3.5f, 0f), At(4.2f, 3.3f, 0f), At(4.2f, 4.5f, 0f));

        // The box covers y from 3.2 to 3.6, so the third point, at 4.5 in the next row, stays out.
        Assert.Equal([0, 1], Query(grid, new Vector2(3.5f, 3.4f), 0f, new Vector2(1.2f, 0.2f)));
    }

    [Fact]
    public void A_full_result_stops_the_query()
    {
        var grid = Build(At(3.2f, 3.5f, 0f), At(3.6f, 3.5f, 0f), At(3.8f, 3.5f, 0f));

        Assert.Equal([0, 1], Query(grid, new Vector2(3.5f, 3.5f), 0f, new Vector2(1f, 1f), room: 2));
    }

    [Fact]
    public void A_grid_never_built_leaves_the_result_as_it_was()
    {
        var grid = new GridContainer([At(3.5f, 3.5f, 0f)], 1f, 40, 40, 32);
        var result = new[] { 7, 7 };

        // Calls the grid directly because the Query helper insists on -1 entries, which an unbuilt
        // grid does not write.
        Assert.Equal(0, grid.QueryRangeAABB(Center, 0f, new Vector2(5f, 5f), result));
        Assert.Equal([7, 7], result);
    }
}
