using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Tests.Rendering;

public sealed class CameraViewportTests
{
    [Fact]
    public void Viewport_points_run_from_the_bottom_left_corner_and_come_back_to_the_world_point()
    {
        var camera = new ViewObject("camera") { LocalPosition = new Vector3(2f, 10f, 3f) }.AddComponent<Camera>();
        camera.OrthographicSize = 4f;
        var half = camera.ViewHalfExtents;

        var corner = camera.WorldToViewportPoint(new Vector3(2f - half.X, 0f, 3f - half.Y));
        var centre = camera.WorldToViewportPoint(new Vector3(2f, 0f, 3f));
        var back = camera.ViewportToWorldPoint(camera.WorldToViewportPoint(new Vector3(5f, 1f, -1f)));

        Assert.Equal(new Vector3(0f, 0f, 10f), corner);
        Assert.Equal(new Vector3(0.5f, 0.5f, 10f), centre);
        Assert.Equal(5f, back.X, 4);
        Assert.Equal(1f, back.Y, 4);
        Assert.Equal(-1f, back.Z, 4);
    }
}
