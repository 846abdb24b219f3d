/*
 * Checks the places that SpawnPositionUtils works out from configured rows of numbers: rings round
 * the player, screen places, lanes, formations, barriers and drop limits. Most tests store rows
 * under an id in a WaveTestWorld and then call a static method with that id. The world is not
 * passed to those calls, so it must be built first and stay undisposed until the last of them.
 * Random places are drawn many times and checked against ranges, while the rest are compared with
 * exact points.
 */
using System.Numerics;
using Combat.Config.Rows;
using Combat.Enemies;
using Combat.Motion;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Enemies;

[Collection(ProcessWideState.Name)]
public sealed class SpawnPositionTests
{
    /// <summary>
    /// Stores the rows under one id just as given; a test can add further ids to the same loader
    /// afterwards.
    /// </summary>
    private static WaveTestWorld Areas(int id, params float[][] rows)
    {
        var world = new WaveTestWorld();
        world.Loader.SpawnAreas[id] = [.. rows];
        return world;
    }

    /// <summary>
    /// Keeps the numbers in the order given; for type 3 that is left, right, bottom, top.
    /// </summary>
    private static MapAreaLimit Area(int type, params float[] args)
    {
        var area = new MapAreaLimit { Type = type };
        foreach (float arg in args)
            area.Args.Add(arg);
        return area;
    }

    /// <summary>
    /// The first row holds the two radii and the second the range of degrees. The player stands
    /// away from the origin so that a ring drawn round the origin would fail.
    /// </summary>
    [Fact]
    public void A_ring_places_between_its_radii_at_whole_degrees_of_its_range()
    {
        using var world = Areas(1001, [4f, 6f], [0f, 90f]);
        world.Context.playerPos = new Vector2(10f, -3f);
        for (int i = 0; i < 200; i++)
        {
            var d = SpawnPositionUtils.GetEnemySpawnPos(1001, false) - world.Context.playerPos;
            Assert.InRange(d.Length(), 4f - 1e-4f, 6f + 1e-4f);
            Assert.True(d.X >= -1e-4f && d.Y >= -1e-4f, $"{d} lies outside 0 to 90 degrees");
        }
    }

    /// <summary>
    /// The angle is fixed at 90 degrees, which points along positive x, and the map ends at x = 10.
    /// From 9, a distance of 4 to 6 lands at 13 to 15, so it is mirrored to 5 down to 3. A distance
    /// of 12 fails on both sides, at 21 and -3, so the point takes the limit with more room: 0 is 9
    /// away, 10 just 1.
    /// </summary>
    [Theory]
    [InlineData(4f, 6f, -10f, 3f, 5f)]
    [InlineData(12f, 12f, 0f, 0f, 0f)]
    public void A_ring_point_beyond_the_map_is_mirrored_or_takes_the_roomier_limit(float near, float far, float left, float low, float high)
    {
        using var world = Areas(1003, [near, far], [90f, 90f]);
        world.Context.playerPos = new Vector2(9f, 0f);
        world.Context.MapArea = Area(3, left, 10f, -50f, 50f);
        var p = SpawnPositionUtils.GetEnemySpawnPos(1003, false);
        Assert.InRange(p.X, low - 1e-4f, high + 1e-4f);
        Assert.Equal(0f, p.Y, 4);
    }

    /// <summary>
    /// A row of two numbers is a fixed place. The longer row gives x from -8 to 8 and a height of
    /// 10 to 12 above or below the centre, and the hundred draws must hit both sides.
    /// </summary>
    [Fact]
    public void Screen_rows_give_fixed_places_and_bands_either_side_of_the_centre()
    {
        using var world = Areas(2001, [3f, 5f]);
        world.Loader.SpawnAreas[2002] = [[-8f, 8f, 1f, 10f, 12f], [0f], [1f]];
        Assert.Equal(new Vector2(3f, 5f), SpawnPositionUtils.GetEnemySpawnPos(2001, false));
        bool above = false, below = false;
        for (int i = 0; i < 100; i++)
        {
            var p = SpawnPositionUtils.GetEnemySpawnPos(2002, false);
            Assert.InRange(p.X, -8f, 8f);
            Assert.InRange(MathF.Abs(p.Y), 10f, 12f);
            above |= p.Y > 0f;
            below |= p.Y < 0f;
        }
        Assert.True(above && below);
    }

    /// <summary>
    /// Width 4, size 1 and gap 0.5 make a step of 1.5, so x takes 0, 1.5 and 3 before the next
    /// would pass 4. Seven places therefore fill rows of three, three and one. A size of 0, or a
    /// gap of -1 that cancels the size, is refused with a log line each.
    /// </summary>
    [Fact]
    public void Lanes_fill_rows_of_what_fits_and_refuse_rows_that_never_end()
    {
        using var log = new LogCapture();
        using var world = Areas(3001, [0f, 0f, 4f, 1f, 0.5f]);
        world.Loader.SpawnAreas[3002] = [[0f, 0f, 4f, 0f, 1f]];
        world.Loader.SpawnAreas[3003] = [[0f, 0f, 4f, 1f, -1f]];
        Assert.True(SpawnPositionUtils.GetTowerDefensePos(3001, 7, out var lanes));
        Assert.Equal(new Vector2[] { new(0f, 0f), new(1.5f, 0f), new(3f, 0f), new(0f, 1.5f), new(1.5f, 1.5f), new(3f, 1.5f), new(0f, 3f) },
            lanes.Take(7));
        Assert.False(SpawnPositionUtils.GetTowerDefensePos(3002, 3, out _));
        Assert.False(SpawnPositionUtils.GetTowerDefensePos(3003, 3, out _));
        Assert.Equal(2, log.Lines.Count(line => line.Message.Contains("lanes need")));
    }

    /// <summary>
    /// The ring has radii but no row of degrees, so both calls fall back to the player's position
    /// and the log gets one line for the two.
    /// </summary>
    [Fact]
    public void A_short_row_stands_at_the_centre_and_is_reported_once()
    {
        using var log = new LogCapture();
        using var world = Areas(1002, [4f, 6f]);
        world.Context.playerPos = new Vector2(2f, 2f);
        Assert.Equal(new Vector2(2f, 2f), SpawnPositionUtils.GetEnemySpawnPos(1002, false));
        Assert.Equal(new Vector2(2f, 2f), SpawnPositionUtils.GetEnemySpawnPos(1002, false));
        Assert.Single(log.Lines, line => line.Message.Contains("1002"));
    }

    [Fact]
    public void A_formation_stands_around_its_anchor_and_monsters_before_it_too()
    {
        using var world = new WaveTestWorld();
        world.Loader.With<IAiFormationDef>(new AiFormationRow { Id = 40, Pos = "1,0$0,0$-1,0", Dot = [0, 0], Dis = 2f });
        var offsets = new List<Vector2>();
        EnemySpawnSystem.GetFormationData(world.Context, [40], offsets, out int anchor, out float dis);
        // Dot names the offset 0,0, which is the second of the three, hence index 1.
        Assert.Equal(1, anchor);
        Assert.Equal(2f, dis);
        var spawn = new[] { new Vector2(5f, 5f), new Vector2(7f, 7f), new Vector2(9f, 9f), new Vector2(1f, 1f) };
        // The anchor's place is read before the loop, as monster 0 is placed before the anchor's
        // own turn comes.
        var dot = spawn[anchor];
        var placed = new Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            var p = spawn[i];
            SpawnPositionUtils.GetFormationPos(offsets, anchor, i, dis, ref dot, ref p);
            placed[i] = p;
        }
        // Each place is the anchor's (7, 7) plus the offset times 2, whatever the monster's own
        // spawn point was. Monster 3 runs past the three offsets and wraps to the first, so it
        // shares (9, 7) with monster 0.
        Assert.Equal(new Vector2[] { new(9f, 7f), new(7f, 7f), new(5f, 7f), new(9f, 7f) }, placed);
    }

    [Fact]
    public void A_rectangle_barrier_walls_its_edges_and_insets_its_area()
    {
        using var world = new WaveTestWorld();
        world.Loader.With<IBarrierDef>(new BarrierRow { Id = 3001, Param = [-3f, 3f, -2f, 2f] });
        SpawnPositionUtils.GetBarrierPos(3001, out var points, out var area, out var center);
        // Points stand 0.6 apart, two opposite ones per step. The width of 6 takes 10 steps and
        // the height of 4 takes 7, which gives 20 and 14.
        Assert.Equal(20 + 14, points.Count);
        Assert.Equal(new Vector2(-3f, -2f), points[0]);
        // Index 18 is the tenth step along x: -3 + 9 × 0.6 = 2.4. The side walls start at index 20
        // and step down from y = 2 to 2 - 6 × 0.6 = -1.6.
        Assert.Equal(2.4f, points[18].X, 4);
        Assert.Equal(new Vector2(-3f, 2f), points[20]);
        Assert.Equal(-1.6f, points[^1].Y, 4);
        Assert.Equal(3, area.Type);
        // Each edge moves in by 0.49, so -3 becomes -2.51.
        Assert.Equal([-2.51f, 2.51f, -1.51f, 1.51f], area.Args.ToArray());
        Assert.Equal(Vector2.Zero, center);
    }

    /// <summary>
    /// Two numbers cannot describe the barrier, so the result is an empty list and an area of type
    /// 0 rather than an exception.
    /// </summary>
    [Fact]
    public void A_barrier_with_too_few_numbers_raises_nothing()
    {
        using var log = new LogCapture();
        using var world = new WaveTestWorld();
        world.Loader.With<IBarrierDef>(new BarrierRow { Id = 1001, Param = [0f, 0f] });
        SpawnPositionUtils.GetBarrierPos(1001, out var points, out var area, out _);
        Assert.Empty(points);
        Assert.Equal(0, area.Type);
    }

    /// <summary>
    /// The limits are -5 to 5 in x and -10 to 10 in y. Type 4 clamps x alone and leaves y at 20,
    /// type 3 clamps both, and type 2 leaves the position as it was.
    /// </summary>
    [Theory]
    [InlineData(4, 7f, 20f, 5f, 20f)]
    [InlineData(3, 7f, 20f, 5f, 10f)]
    [InlineData(2, 7f, 20f, 7f, 20f)]
    public void Drops_are_clamped_into_bands_in_x_and_rectangles(int type, float x, float y, float cx, float cy)
    {
        var pos = new Vector2(x, y);
        SpawnPositionUtils.CheckDropPos(ref pos, Area(type, -5f, 5f, -10f, 10f));
        Assert.Equal(new Vector2(cx, cy), pos);
    }
}
