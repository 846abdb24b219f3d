using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    public CameraTests() => Screen.SetSize(1080, 1920);

    public void Dispose()
    {
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        Camera.Main = null;
    }

    [Fact]
    public void A_portrait_screen_shows_aspect_times_size_across_and_the_size_up_and_down()
    {
        var camera = CameraAt(new Vector3(0f, 20f, 0f), 10f);

        Assert.Equal(new Vector2(5.625f, 10f), camera.ViewHalfExtents);
        Assert.Equal(96f, camera.PixelsPerUnit);
    }

    [Theory]
    [InlineData(2f, 3f, 540f, 960f)]      // the view centre: the camera's x and z
    [InlineData(2f, 13f, 540f, 0f)]       // top edge: y up on the arena is up on the screen
    [InlineData(7.625f, -7f, 1080f, 1920f)] // bottom-right corner
    [InlineData(-3.625f, 3f, 0f, 960f)]
    public void Arena_points_map_to_pixels_from_the_top_left_and_back(float x, float y, float pixelX, float pixelY)
    {
        // The camera's height above the arena does not move the picture.
        var camera = CameraAt(new Vector3(2f, 50f, 3f), 10f);

        var pixel = camera.WorldToScreenPoint(new Vector2(x, y));
        var back = camera.ScreenToWorldPoint(pixel);

        Assert.Equal(pixelX, pixel.X, 3);
        Assert.Equal(pixelY, pixel.Y, 3);
        Assert.Equal(x, back.X, 4);
        Assert.Equal(y, back.Y, 4);
    }

    [Fact]
    public void The_view_follows_the_pivot_the_camera_hangs_from()
    {
        var pivot = new ViewObject("CameraPivot") { LocalPosition = new Vector3(4f, 0f, -6f) };
        var camera = CameraAt(new Vector3(0f, 10f, 0f), 5f);
        camera.Owner.SetParent(pivot);

        Assert.Equal(new Vector2(4f, -6f), camera.ViewCenter);
    }

    [Fact]
    public void The_main_camera_is_gone_once_its_view_object_is_destroyed()
    {
        var camera = CameraAt(Vector3.Zero, 5f);
        Camera.Main = camera;

        camera.Owner.Destroy();

        Assert.Null(Camera.Main);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void An_orthographic_size_must_be_finite_and_above_zero(float size)
    {
        var camera = CameraAt(Vector3.Zero, 5f);

        Assert.Throws<ArgumentOutOfRangeException>(() => camera.OrthographicSize = size);
        Assert.Equal(5f, camera.OrthographicSize);
    }

    [Fact]
    public void A_screen_without_pixels_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetSize(0, 720));
        Assert.Equal(1080, Screen.Width);
    }

    private static Camera CameraAt(Vector3 position, float size)
    {
        var view = new ViewObject("Main Camera") { LocalPosition = position };
        var camera = view.AddComponent<Camera>();
        camera.OrthographicSize = size;
        return camera;
    }
}
