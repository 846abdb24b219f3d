/*
 * Covers camera sizing, the limits a map puts on the view, and the streaming of ground cells
 * around the player. The first tests call static functions with plain numbers. The streaming test
 * builds a camera, a pivot and a map, then moves the player across a cell border and compares the
 * loaded cells before and after.
 */
using System.Numerics;
using Combat.Motion;
using Combat.Presentation;
using Combat.Tests.Support;
using Engine.Rendering;
using Engine.Scene;
using Entities;

namespace Combat.Tests.Presentation;

[Collection(ProcessWideState.Name)]
public sealed class CameraAndGroundTests
{
    /// <summary>
    /// An aspect of 0.45 widens the size from 10 to 12.25, while 0.5625 leaves it at 10.
    /// </summary>
    [Theory]
    [InlineData(1080f / 2400f, 2.25f)]
    [InlineData(1080f / 1920f, 0f)]
    public void Narrow_screens_widen_the_target(float aspect, float extra) =>
        Assert.Equal(10f + extra, CameraSystem.TargetSize(10f, 0f, 0f, aspect), 4);

    /// <summary>
    /// A step of 3 over a gap of 2 would overshoot to 7 if it were not stopped at the target.
    /// </summary>
    [Fact]
    public void A_step_longer_than_the_gap_lands_on_the_target() => Assert.Equal(8f, CameraSystem.EasedSize(10f, 8f, 3f, 1f));

    [Fact]
    public void A_view_taller_than_a_band_rests_on_its_lower_edge()
    {
        var band = new MapAreaLimit { Type = 2, Args = FixedList32Bytes<float>.From([-10f, 10f]) };
        // The view is 24 high and the band only 20, so both edges cannot fit. A shift of 2 puts
        // the lower edge at -12 + 2 = -10 and lets the upper one stick out at 14.
        Assert.Equal(new Vector2(0f, 2f), CameraSystem.Shift(band, Vector2.Zero, new Vector2(5f, 12f)));
    }

    /// <summary>
    /// The border lies half a cell from the centre: with a width of 4, 1.96 is still cell 0 and
    /// 2.04 is cell 1.
    /// </summary>
    [Theory]
    [InlineData(0.49f, 0)]
    [InlineData(0.51f, 1)]
    [InlineData(-0.51f, -1)]
    public void Cells_are_centred_on_whole_multiples_of_their_size(float fraction, int cell) =>
        Assert.Equal((cell, cell), WorldStreamingSystem.CellOf(new Vector2(fraction * 4f, fraction * 6f), new Vector2(4f, 6f)));

    [Fact]
    public void Crossing_a_cell_moves_one_column_and_a_locked_camera_stays()
    {
        var loader = MapLoader();
        using var test = new CombatTestWorld(loader);
        var camera = new ViewObject("Main Camera").AddComponent<Camera>();
        var pivot = new ViewObject("CameraPivot");
        test.Context.MainCamera = camera;
        test.Context.cameraPivot = pivot;
        test.Context.GlobalConfig.cameraSize = 5f;
        test.World.Update(1f / 60);
        var streaming = test.World.GetExistingSystem<WorldStreamingSystem>()!;
        // Five columns, -2 to 2, of seven rows, -3 to 3.
        Assert.Equal(35, streaming.LoadedCells.Count);
        var column = streaming.LoadedCells.Where(c => c.Key.X == -2).Select(c => c.Value).ToList();

        // 2.1 is just past the border at 2, so the player enters column 1 and the loaded columns
        // become -1 to 3.
        test.Context.playerPos = new Vector2(2.1f, 0f);
        test.Context.LockCameraPos = true;
        test.World.Update(1f / 60);

        Assert.Equal(35, streaming.LoadedCells.Count);
        // The freed column's objects are the ones laid in the new column.
        Assert.True(column.ToHashSet().SetEquals(streaming.LoadedCells.Where(c => c.Key.X == 3).Select(c => c.Value)));
        Assert.DoesNotContain(streaming.LoadedCells.Keys, c => c.X == -2);
        // The reused objects are renamed for their new cell, so names stay in step with keys.
        Assert.Equal(Enumerable.Range(-3, 7).Select(y => $"Cell_3:{y}"),
            streaming.LoadedCells.Where(c => c.Key.X == 3).OrderBy(c => c.Key.Y).Select(c => c.Value.Name));
        // The lock holds the pivot in place although the player moved; the streaming follows the
        // player regardless.
        Assert.Equal(Vector3.Zero, pivot.Position);
        loader.Map!.Owner.Destroy();
    }

    private static FakeResourceLoader MapLoader()
    {
        var map = new ViewObject("Map").AddComponent<CombatMapController>();
        var cell = new ViewObject("Cell");
        // The collider gives the cell its size of 4 by 4, on which the border at 2 rests.
        cell.AddComponent<FakeBoxCollider>().size = new Vector3(4f, 4f, 0f);
        map.mapCell = cell;
        return new FakeResourceLoader { Map = map };
    }
}
