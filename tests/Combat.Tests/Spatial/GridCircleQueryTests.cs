using System.Numerics;
using Combat.Spatial;

namespace Combat.Tests.Spatial;

public sealed class GridCircleQueryTests
{
    // Queries away from the centre row and column, whose cells are twice as wide as the others.
    private static readonly Vector2 Center = new(100f, 100f);

    private static GridContainer Build(float cellSize, int capacity, params Vector3[] points)
    {
        var grid = new GridContainer(points, cellSize, 40, 40, capacity);
        grid.Build(points.Length, Center);
        return grid;
    }

    private static Vector3 At(float x, float y, float radius) => new(Center.X + x, Center.Y + y, radius);

    private static int[] Query(in GridContainer grid, float x, float y, float radius, int room = 64)
    {
        var output = new int[room];
        int n = grid.QueryRange(Center + new Vector2(x, y), radius, output);
        return output[..n];
    }

    [Fact]
    public void Hits_come_in_scan_order_own_cell_first_then_ring_one_in_offset_order()
    {
        // Radius-0 points live only in their home cells, so the order shows which cell was scanned when.
        var grid = Build(1f, 32,
            At(3.5f, 4.5f, 0f),  // 0: north
            At(4.5f, 3.5f, 0f),  // 1: east
            At(3.5f, 3.5f, 0f),  // 2: the query's own cell
            At(3.5f, 2.5f, 0f),  // 3: south
            At(2.5f, 3.5f, 0f),  // 4: west
            At(4.5f, 4.5f, 0f)); // 5: north-east, farther than the radius

        Assert.Equal([2, 4, 1, 0, 3], Query(grid, 3.5f, 3.5f, 1f));
    }

    // A crowd over and beyond the grid, around an off-grid centre, with cells too small for it, radii from none to
    // past the reach, and queries whose output fills: every answer and the refusals are pinned, so a change to how
    // points are copied into their rings shows. The first cell size is exact in binary, the second is not.
    [Theory]
    [InlineData(0.5f, 6, 0xEA9E7DAE30A07C7AUL)]
    [InlineData(0.3f, 3, 0x99B985EC4B5AB4A4UL)]
    public void A_crowded_build_answers_as_pinned(float cellSize, int capacity, ulong expected)
    {
        var random = new Mathematics.SeededRandom(4242);
        var center = new Vector2(3.25f, -1.75f);
        float[] radii = [0f, 0.25f, 0.5f, 0.50001f, 1f, 2.3f, 6f, -1f, float.NaN];
        var points = new Vector3[4000];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = new Vector3(center.X + random.NextFloat(-11f, 11f), center.Y + random.NextFloat(-15f, 15f),
                radii[random.NextInt(radii.Length)]);
        }
        // Points on the centre's row and column, where the cells are twice as wide.
        for (int i = 0; i < 200; i++)
            points[i] = new Vector3(center.X + (i % 2 == 0 ? random.NextFloat(-0.4f, 0.4f) : random.NextFloat(-9f, 9f)), center.Y, points[i].Z);
        var grid = new GridContainer(points, cellSize, 18, 26, capacity);
        grid.Build(points.Length, center);

        ulong hash = 14695981039346656037UL;
        void Mix(int value) => hash = (hash ^ (uint)value) * 1099511628211UL;
        Mix(grid.CellFullCount);
        var output = new int[64];
        for (int i = 0; i < 3000; i++)
        {
            var at = center + new Vector2(random.NextFloat(-10f, 10f), random.NextFloat(-14f, 14f));
            int n = grid.QueryRange(at, random.NextFloat(0f, 3f), output);
            Mix(n);
            for (int k = 0; k < n; k++)
                Mix(output[k]);
        }

        Assert.Equal(expected, hash);
    }

    [Fact]
    public void A_point_copied_into_many_visited_cells_is_returned_once()
    {
        var grid = Build(1f, 32, At(3.5f, 3.5f, 1.5f), At(5.5f, 3.5f, 0.2f));

        Assert.Equal([0, 1], Query(grid, 4.6f, 3.5f, 2f));
    }

    [Fact]
    public void Wide_queries_on_many_threads_at_once_each_find_every_point_once()
    {
        var points = new Vector3[400];
        for (int i = 0; i < points.Length; i++)
            points[i] = At(i % 20 * 0.5f, i / 20 * 0.5f, 0.4f);
        var grid = Build(0.5f, 32, points);
        var expected = Query(grid, 5f, 5f, 4f, room: 1024);
        Assert.Equal(expected.Length, expected.Distinct().Count());

        var found = new int[64][];
        Parallel.For(0, found.Length, i => found[i] = Query(grid, 5f, 5f, 4f, room: 1024));

        Assert.All(found, hits => Assert.Equal(expected, hits));
    }

    [Theory]
    [InlineData(2.0f, 1.0f, true)]   // the circles touch: the sum of the radii equals the distance
    [InlineData(2.0f, 0.99f, false)]
    [InlineData(1.5f, 0.5f, true)]
    public void A_point_is_a_hit_when_its_circle_meets_the_query_circle(float distance, float queryRadius, bool hit)
    {
        var grid = Build(1f, 32, At(3.5f, 3.5f, 1f));

        Assert.Equal(hit ? [0] : [], Query(grid, 3.5f + distance, 3.5f, queryRadius));
    }

    [Theory]
    [InlineData(5f, 0f, true)]    // the point's copies reach five rings
    [InlineData(6f, 0f, false)]   // a radius-0 query looks only at its own cell
    [InlineData(6f, 1f, true)]
    [InlineData(10f, 10f, true)]  // five rings of the query meet five rings of copies
    [InlineData(11f, 10f, false)] // both reaches are capped at ceil(5 / cellSize) rings, whatever the radii
    public void Queries_and_copies_reach_only_five_world_units_of_rings(float cells, float queryRadius, bool found)
    {
        var grid = Build(1f, 32, At(1.5f, 1.5f, 20f));

        Assert.Equal(found ? [0] : [], Query(grid, 1.5f + cells, 1.5f, queryRadius));
    }

    [Fact]
    public void A_full_output_stops_the_query_with_the_first_hits_in_scan_order()
    {
        var points = new Vector3[1500];
        Array.Fill(points, At(3.5f, 3.5f, 0f));
        var grid = Build(1f, 2048, points);

        var hits = Query(grid, 3.5f, 3.5f, 0.1f, room: 1024);

        Assert.Equal(Enumerable.Range(0, 1024), hits);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 1)]
    public void A_point_of_radius_0_is_stored_only_in_its_home_cell(float firstRadius, int refused)
    {
        // One slot per cell: a copy of the first point in the neighbour's cell would refuse the second point.
        var grid = Build(1f, 1, At(3.5f, 3.5f, firstRadius), At(4.5f, 3.5f, 0f));

        Assert.Equal(refused, grid.CellFullCount);
        Assert.Equal(refused == 0 ? [1] : [], Query(grid, 4.5f, 3.5f, 0f));
    }

    [Fact]
    public void Cells_that_hold_nothing_refuse_every_point_once_inside_the_grid_or_out()
    {
        var grid = Build(1f, 0, At(3.5f, 3.5f, 2f), At(500f, 0f, 2f), At(-3.5f, 1f, 0f));

        Assert.Equal(3, grid.CellFullCount);
        Assert.Empty(Query(grid, 3.5f, 3.5f, 3f));
    }

    [Fact]
    public void Copies_landing_in_a_cell_that_holds_the_point_take_no_slot()
    {
        // In the doubled centre cells, ring 1 to the left and below lands back in the point's own cell.
        var grid = Build(1f, 2, At(0.2f, 0.2f, 1f), At(0.3f, 0.3f, 0f));

        Assert.Equal(0, grid.CellFullCount);
        Assert.Equal([0, 1], Query(grid, 0.3f, 0.3f, 0f));
    }

    [Fact]
    public void Points_just_either_side_of_the_centre_share_one_cell()
    {
        float cellSize = 0.5f;
        var grid = Build(cellSize, 1, At(cellSize * 0.9f, 0f, 0f), At(-cellSize * 0.9f, 0f, 0f));

        Assert.Equal(1, grid.CellFullCount);
    }

    [Fact]
    public void Points_outside_the_area_are_not_stored()
    {
        // 40 columns of 1 with the doubled centre column: x from -21 to +21 around the centre.
        var grid = Build(1f, 32, At(21.5f, 0f, 0f), At(19.5f, 0f, 0f));

        Assert.Equal([], Query(grid, 21.5f, 0f, 0f));
        Assert.Equal([1], Query(grid, 19.5f, 0f, 0f));
    }

    [Fact]
    public void A_grid_never_built_finds_nothing_and_a_copy_sees_later_builds()
    {
        var points = new[] { At(3.5f, 3.5f, 0.5f) };
        var grid = new GridContainer(points, 1f, 40, 40, 32);
        var copy = grid;
        Assert.Equal([], Query(copy, 3.5f, 3.5f, 1f));

        grid.Build(1, Center);

        Assert.Equal([0], Query(copy, 3.5f, 3.5f, 1f));
        grid.Dispose();
        Assert.Equal([], Query(copy, 3.5f, 3.5f, 1f));
    }

    [Fact]
    public void A_rebuild_replaces_the_previous_points_and_centre()
    {
        var points = new[] { At(3.5f, 3.5f, 0f) };
        var grid = new GridContainer(points, 1f, 40, 40, 32);
        grid.Build(1, Center);

        points[0] = new Vector3(0.2f, 0.2f, 0f);
        grid.Build(1, Vector2.Zero);

        var output = new int[4];
        Assert.Equal(0, grid.QueryRange(Center + new Vector2(3.5f, 3.5f), 0.1f, output));
        Assert.Equal(1, grid.QueryRange(new Vector2(0.2f, 0.2f), 0.1f, output));
    }
}
