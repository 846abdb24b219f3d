/*
 * Checks the screen-space quad of a node whose own rotation and scale combine with those of its
 * parent. The canvas is 1080 by 1920 units on a 540 by 960 screen, so lengths halve on the way to
 * pixels and y changes direction. The static screen size is set before each test and restored
 * afterwards, when the collected root objects are destroyed as well.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ScreenQuadTests : IDisposable
{
    private const float Precision = 3;
    private readonly List<ViewObject> _made = new();

    public ScreenQuadTests() => Screen.SetSize(540, 960);

    public void Dispose()
    {
        foreach (var made in _made)
            made.Destroy();
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
    }

    [Fact]
    public void Nested_turns_add_up_about_the_pivot_and_mirroring_flips_the_drawn_start()
    {
        var canvas = CameraCanvas();
        var arrow = Node("arrow", canvas.Owner, new Vector2(0.5f, 0.5f), new Vector2(200f, 200f));
        arrow.Owner.LocalRotation = Turn(30f);
        // A bar sticking out of the arrow's centre along +x, turned a further 60 degrees: 90 in all, up the screen.
        var bar = Node("bar", arrow.Owner, new Vector2(0f, 0.5f), new Vector2(100f, 20f));
        bar.Owner.LocalRotation = Turn(60f);
        canvas.UpdateLayout();

        // Half a screen pixel per canvas unit; the screen's centre is (270, 480), y down.
        var quad = ScreenQuad.Of(canvas, bar, stackalloc Vector3[4]);
        // The corner 10 units above the pivot is turned to 10 units left of it, which is 5 pixels:
        // 270 - 5 = 265.
        AssertNear(new Vector2(265f, 480f), quad.TopLeft);
        AssertNear(new Vector2(0f, -50f), quad.Across);
        AssertNear(new Vector2(10f, 0f), quad.Down);
        AssertNear(new Vector2(270f, 480f), quad.At(0f, 0.5f));
        Assert.Equal(-90f, quad.Angle * 180f / MathF.PI, Precision);
        Assert.False(quad.Mirrored);
        // Width and height are the lengths of the turned edges, 100 and 20 units at half scale.
        // They come from rotated corners, so they are rounded before the exact comparison.
        Assert.Equal((50f, 10f), (MathF.Round(quad.Width, 3), MathF.Round(quad.Height, 3)));

        // The part from 0.5 to 1 along the bar starts 25 pixels up from the first corner and keeps
        // the full thickness.
        var half = quad.Part(0.5f, 0f, 1f, 1f);
        AssertNear(new Vector2(265f, 455f), half.TopLeft);
        AssertNear(new Vector2(0f, -25f), half.Across);

        arrow.Owner.LocalRotation = Quaternion.Identity;
        arrow.Owner.LocalScale = new Vector3(-1f, 1f, 1f);
        bar.Owner.LocalRotation = Quaternion.Identity;
        // The negative x scale sends the bar left from the centre, so its top left corner stays at
        // x 270 and its edge points to smaller x.
        var mirrored = ScreenQuad.Of(canvas, bar, stackalloc Vector3[4]);
        Assert.True(mirrored.Mirrored);
        AssertNear(new Vector2(270f, 475f), mirrored.TopLeft);
        var drawn = mirrored.Unmirrored;
        Assert.False(drawn.Mirrored);
        // Starting from the other end, 270 - 50 = 220, the same area is covered by an edge that
        // points right.
        AssertNear(new Vector2(220f, 475f), drawn.TopLeft);
        Assert.Equal(0f, drawn.Angle, Precision);
    }

    private static Quaternion Turn(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, Precision);
        Assert.Equal(expected.Y, actual.Y, Precision);
    }

    private Canvas CameraCanvas()
    {
        var eye = new ViewObject("UICamera") { LocalPosition = new Vector3(3f, -2f, -50f) };
        _made.Add(eye);
        var root = new ViewObject("Canvas");
        _made.Add(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.WorldCamera = eye.AddComponent<UICamera>();
        canvas.UpdateLayout();
        return canvas;
    }

    private static RectTransform Node(string name, ViewObject parent, Vector2 pivot, Vector2 size)
    {
        var node = new ViewObject(name);
        node.SetParent(parent);
        var rect = node.AddComponent<RectTransform>();
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        return rect;
    }
}
