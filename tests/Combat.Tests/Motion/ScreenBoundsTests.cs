/*
 * Checks the rectangles the combat context derives from the camera, its pivot, the map area and
 * the boss fight area. Each test builds its own CombatTestWorld, sets inputs on its Context and
 * reads the bounds back as a centre plus half-size extents. The camera value test needs no world
 * and calls Bound2DExtension directly. The shared collection name keeps xUnit from running this
 * class in parallel with others of that collection.
 */
using System.Numerics;
using Combat.Motion;
using Combat.Tests.Support;
using Engine.Rendering;
using Engine.Scene;
using Entities;
using Framework.Logging;

namespace Combat.Tests.Motion;

// The screen stays at its headless default, 1080 x 1920 portrait, so the aspect is 0.5625.
[Collection(ProcessWideState.Name)]
public sealed class ScreenBoundsTests
{
    private static Camera Camera(CombatTestWorld test, float size)
    {
        var camera = new ViewObject("Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = size;
        test.Context.MainCamera = camera;
        return camera;
    }

    /// <summary>
    /// The tests here use type 2 with a y range, type 4 with an x range, and type 3 with x min, x
    /// max, y min, y max.
    /// </summary>
    private static MapAreaLimit Area(int type, params float[] args) =>
        new() { Type = type, Args = FixedList32Bytes<float>.From(args) };

    [Fact]
    public void The_screen_is_centred_on_the_ground_position_of_the_camera_pivot_and_sized_by_the_camera()
    {
        using var test = new CombatTestWorld();
        Camera(test, 10f);
        var parent = new ViewObject("Rig") { LocalPosition = new Vector3(1f, 0f, 1f) };
        var pivot = new ViewObject("CameraPivot") { LocalPosition = new Vector3(2f, 7f, -3f) };
        pivot.SetParent(parent);
        test.Context.cameraPivot = pivot;
        test.Context.playerPos = new Vector2(-4f, 4f);

        // The pivot's position adds up through its parent to (3, 7, -2), and the ground plane
        // takes x and z. The extents are 10 × 0.5625 = 5.625 by 10.
        var screen = test.Context.ScreenBounds;
        Assert.Equal(new Vector2(3f, -2f), screen.Center);
        Assert.Equal(new Vector2(5.625f, 10f), screen.Extents);
        Assert.Equal(new Vector2(-4f, 4f), test.Context.PlayerBounds.Center);
        Assert.Equal(screen.Extents, test.Context.PlayerBounds.Extents);

        // A destroyed pivot counts as no pivot, even though the context still holds the reference.
        pivot.Destroy();
        Assert.Equal(Vector2.Zero, test.Context.ScreenBounds.Center);
    }

    [Fact]
    public void Without_a_pivot_the_screen_is_centred_on_the_origin()
    {
        using var test = new CombatTestWorld();
        Camera(test, 4f);

        Assert.Equal(Vector2.Zero, test.Context.ScreenBounds.Center);
        Assert.Equal(new Vector2(2.25f, 4f), test.Context.ScreenBounds.Extents);
    }

    [Fact]
    public void The_free_area_is_the_grown_screen_clipped_by_the_map_and_then_the_boss_fight()
    {
        using var test = new CombatTestWorld();
        Camera(test, 10f);
        test.Context.GlobalConfig.screenReboundExtent = new Vector2(1f, 2f);
        test.Context.MapArea = Area(4, -4f, 100f);
        test.Context.BossFightArea = Area(2, -5f, 5f);

        // Growing (5.625, 10) by (1, 2) gives x ±6.625 and y ±12. The map cuts x to -4..6.625 and
        // the boss fight cuts y to ±5.
        var free = test.Context.FreeAreaBounds;

        Assert.Equal(new Vector2(1.3125f, 0f), free.Center);
        Assert.Equal(new Vector2(5.3125f, 5f), free.Extents);
    }

    [Fact]
    public void The_walkable_box_is_the_whole_finite_plane_unless_an_area_limits_it()
    {
        using var test = new CombatTestWorld();

        Assert.Equal(Vector2.Zero, test.Context.UnWalkableBounds.Center);
        Assert.Equal(new Vector2(3.4028235e38f), test.Context.UnWalkableBounds.Extents);

        // The map leaves x -5..5 and y -1..3; the boss fight then narrows x to 1..5.
        test.Context.MapArea = Area(3, -5f, 5f, -1f, 3f);
        test.Context.BossFightArea = Area(4, 1f, 9f);
        Assert.Equal(new Vector2(3f, 1f), test.Context.UnWalkableBounds.Center);
        Assert.Equal(new Vector2(2f, 2f), test.Context.UnWalkableBounds.Extents);
    }

    [Fact]
    public void Without_a_main_camera_the_screen_has_no_size_and_that_is_logged_once()
    {
        using var log = new LogCapture();
        using var test = new CombatTestWorld();

        Assert.Equal(Vector2.Zero, test.Context.ScreenBounds.Extents);
        Assert.Equal(Vector2.Zero, test.Context.PlayerBounds.Extents);

        // Two bounds were read without a camera, so a warning per read would fail here.
        var warning = Assert.Single(log.Lines, line => line.Level == ILogConsumer.Level.Warning);
        Assert.Contains("MainCamera", warning.Message);
    }

    [Fact]
    public void The_camera_values_are_its_position_and_its_full_visible_size()
    {
        var view = new ViewObject("Main Camera") { LocalPosition = new Vector3(1f, 20f, 3f) };
        var camera = view.AddComponent<Camera>();
        camera.OrthographicSize = 8f;

        var values = Bound2DExtension.BoundValuesFromCamera(camera);

        // Here the second value is y, the height, not the ground z, and the size is full: 2 × 8 ×
        // 0.5625 = 9 by 16.
        Assert.Equal(new Vector2(1f, 20f), values[0]);
        Assert.Equal(new Vector2(9f, 16f), values[1]);
    }
}
