/*
 * Checks the UI layer from anchors to input: placing nodes against their parent, mapping a canvas
 * through its camera to screen pixels, routing taps and typed text, and building nodes from a JSON
 * template. Most tests start from a canvas on a 540 by 960 screen, which gives 1080 by 1920 canvas
 * units at a scale of 0.5, and hang nodes under it. The screen size is static state, so the
 * constructor sets it and Dispose restores the defaults. Root objects are collected in a list and
 * destroyed after each test.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly List<ViewObject> _made = new();

    public LayoutTests() => Screen.SetSize(540, 960);

    public void Dispose()
    {
        // Destroying a root takes its children along, so only roots need to be listed. The test
        // that destroys its own camera object has it destroyed a second time here.
        foreach (var made in _made)
            made.Destroy();
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
    }

    [Fact]
    public void Anchored_position_is_relative_to_the_anchors_in_a_stretched_parent()
    {
        var (canvas, _) = CameraCanvas();
        var parent = Node("bar", canvas.Owner);
        parent.AnchorMin = Vector2.Zero;
        parent.AnchorMax = Vector2.One;
        parent.SizeDelta = new Vector2(-80f, -1000f);
        var handle = Node("handle", parent.Owner);
        handle.AnchorMin = handle.AnchorMax = new Vector2(0f, 1f);

        // The stretched size is the canvas size plus the delta: 1080 - 80 = 1000 wide and 1920 -
        // 1000 = 920 high. The rect is measured from the centred pivot, so it starts at minus half
        // of each.
        Assert.Equal(new Rect(-500f, -460f, 1000f, 920f), parent.Rect);
        handle.AnchoredPosition = new Vector2(10f, -20f);
        // The anchor is the parent's top left corner at (-500, 460), and adding (10, -20) gives
        // (-490, 440).
        Assert.Equal(new Vector3(-490f, 440f, 0f), handle.Owner.LocalPosition);
        Assert.Equal(new Vector2(10f, -20f), handle.AnchoredPosition);
        handle.AnchoredPosition3D = new Vector3(-501f, 450.5f, 0f);
        Assert.Equal(new Vector3(-501f, 450.5f, 0f), handle.AnchoredPosition3D);
    }

    [Fact]
    public void A_node_keeps_its_place_against_its_anchors_when_the_parent_grows_and_a_direct_move_sticks()
    {
        var window = Node("window", new ViewObject("detached"));
        // The window moves under the canvas later on, so its first parent needs an entry of its
        // own to be destroyed.
        _made.Add(window.Owner.Parent!);
        window.AnchorMin = Vector2.Zero;
        window.AnchorMax = Vector2.One;
        window.SizeDelta = Vector2.Zero;
        var bar = Node("bar", window.Owner);
        bar.AnchorMin = bar.AnchorMax = new Vector2(0.5f, 0f);
        bar.AnchoredPosition = new Vector2(0f, 450.5f);

        var (canvas, _) = CameraCanvas();
        window.Owner.SetParent(canvas.Owner);
        canvas.UpdateLayout();
        // Under the canvas the window is 1920 high, so its bottom edge, where the bar is anchored,
        // lies at -960. The bar keeps its 450.5 units above that edge while its local position
        // changes.
        Assert.Equal(new Vector3(0f, -960f + 450.5f, 0f), bar.Owner.LocalPosition);
        Assert.Equal(new Vector2(0f, 450.5f), bar.AnchoredPosition);

        bar.Owner.LocalPosition = new Vector3(10f, 0f, 3f);
        canvas.UpdateLayout();
        // A position written directly to the object must survive the next layout pass, so the
        // anchored position is what follows: y 0 lies 960 above the bottom edge.
        Assert.Equal(new Vector3(10f, 0f, 3f), bar.Owner.LocalPosition);
        Assert.Equal(new Vector2(10f, 960f), bar.AnchoredPosition);
    }

    [Fact]
    public void Camera_canvas_maps_viewport_and_screen_through_the_ui_camera()
    {
        var (canvas, camera) = CameraCanvas();
        Assert.Equal(0.5f, canvas.ScaleFactor, 5);
        Assert.Equal(new Vector2(1080f, 1920f), canvas.Size);

        var world = camera.ViewportToWorldPoint(new Vector3(0.95f, 0.5f, 7f));
        // The z passed in comes back as the world z, although the camera itself stands at z -50.
        Assert.Equal(7f, world.Z);
        var back = camera.WorldToViewportPoint(world);
        Assert.Equal(0.95f, back.X, 5);
        Assert.Equal(0.5f, back.Y, 5);

        var node = Node("box", canvas.Owner);
        node.SizeDelta = new Vector2(200f, 100f);
        // The node is 200 wide around its centre, so a centre at 440 puts its right edge on the
        // canvas edge at 540.
        node.AnchoredPosition = new Vector2(540f - 100f, 0f);
        var (min, max) = UIPointer.ScreenBox(canvas, node, stackalloc Vector3[4]);
        // Canvas x runs from 340 to 540, and half of that added to the screen centre at 270 gives
        // 440 to 540. Canvas y of plus or minus 50 becomes 25 pixels around 480.
        Assert.Equal(440f, min.X, 3);
        Assert.Equal(540f, max.X, 3);
        Assert.Equal(455f, min.Y, 3);
        Assert.Equal(505f, max.Y, 3);
    }

    [Fact]
    public void Only_a_camera_canvas_with_a_live_camera_is_drawn_with_the_scene()
    {
        var (canvas, camera) = CameraCanvas();
        // The property follows the current mode and camera, so each answer is stored before the
        // next change.
        bool withCamera = canvas.DrawsWithCamera;
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        bool overlay = canvas.DrawsWithCamera;
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        camera.Owner.Destroy();

        Assert.True(withCamera);
        Assert.False(overlay);
        Assert.False(canvas.DrawsWithCamera); // its camera gone, it draws as an overlay
    }

    [Fact]
    public void Nested_turns_add_up_about_the_pivot_on_screen_and_mirroring_flips_the_drawn_start()
    {
        var (canvas, _) = CameraCanvas();
        var arrow = Node("arrow", canvas.Owner);
        arrow.SizeDelta = new Vector2(200f, 200f);
        arrow.Owner.LocalRotation = Turn(30f);
        // A bar sticking out of the arrow's centre along +x, turned a further 60 degrees: 90 in all, up the screen.
        var bar = Node("bar", arrow.Owner);
        bar.Pivot = new Vector2(0f, 0.5f);
        bar.SizeDelta = new Vector2(100f, 20f);
        bar.Owner.LocalRotation = Turn(60f);
        canvas.UpdateLayout();

        // Half a screen pixel per canvas unit; the screen's centre is (270, 480), y down.
        var quad = ScreenQuad.Of(canvas, bar, stackalloc Vector3[4]);
        // Turned by 90 degrees, the bar's top left corner at (0, 10) lands at (-10, 0) in canvas
        // units, 5 pixels left of the screen centre.
        AssertNear(new Vector2(265f, 480f), quad.TopLeft);
        AssertNear(new Vector2(0f, -50f), quad.Across);
        AssertNear(new Vector2(10f, 0f), quad.Down);
        AssertNear(new Vector2(270f, 480f), quad.At(0f, 0.5f));
        // Screen y points down, so a bar that points up the screen has a negative angle.
        Assert.Equal(-90f, quad.Angle * 180f / MathF.PI, 3);
        Assert.False(quad.Mirrored);
        // The arguments are fractions of the quad, left, top, right and bottom. The second half
        // starts 25 pixels further up and is 25 long.
        var half = quad.Part(0.5f, 0f, 1f, 1f);
        AssertNear(new Vector2(265f, 455f), half.TopLeft);
        AssertNear(new Vector2(0f, -25f), half.Across);

        arrow.Owner.LocalRotation = Quaternion.Identity;
        arrow.Owner.LocalScale = new Vector3(-1f, 1f, 1f);
        bar.Owner.LocalRotation = Quaternion.Identity;
        // No layout pass runs after the turns and the scale were changed, so the quad has to be
        // taken from the transforms as they are now.
        var mirrored = ScreenQuad.Of(canvas, bar, stackalloc Vector3[4]);
        Assert.True(mirrored.Mirrored);
        AssertNear(new Vector2(270f, 475f), mirrored.TopLeft);
        var drawn = mirrored.Unmirrored;
        Assert.False(drawn.Mirrored);
        // The mirrored bar runs from x 270 leftwards to 220. Without the mirroring it starts at
        // that far end and runs right, at angle 0.
        AssertNear(new Vector2(220f, 475f), drawn.TopLeft);
        Assert.Equal(0f, drawn.Angle, 3);
    }

    [Fact]
    public void A_tap_goes_to_the_topmost_button_and_a_field_takes_typed_text()
    {
        var (canvas, _) = CameraCanvas();
        int lower = 0, upper = 0;
        var under = Node("under", canvas.Owner);
        under.Owner.AddComponent<Image>();
        under.Owner.AddComponent<Button>().OnClick.AddListener(() => lower++);
        var over = Node("over", canvas.Owner);
        over.Owner.AddComponent<Image>();
        over.Owner.AddComponent<Button>().OnClick.AddListener(() => upper++);
        var centre = new Vector2(270f, 480f);

        // Both buttons cover the centre and the later sibling lies on top, so only its counter may
        // rise.
        Assert.True(UIPointer.Click(centre));
        Assert.Equal((0, 1), (lower, upper));
        over.Owner.SetActive(false);
        Assert.True(UIPointer.Click(centre));
        Assert.Equal((1, 1), (lower, upper));
        Assert.False(UIPointer.Click(new Vector2(5f, 5f)));

        // Both buttons are now hidden, so the next tap on the centre can reach the field.
        under.Owner.SetActive(false);
        var field = Node("field", canvas.Owner);
        field.Owner.AddComponent<Image>();
        var label = Node("Text", field.Owner).Owner.AddComponent<Text>();
        var placeholder = Node("Placeholder", field.Owner).Owner.AddComponent<Text>();
        // The two child nodes exist before this component is added, and nothing here assigns them
        // to it: the field has to find its label by itself.
        var input = field.Owner.AddComponent<InputField>();
        Assert.Same(label, input.TextComponent);
        Assert.True(placeholder.Enabled);

        Assert.True(UIPointer.Click(centre));
        // Typed text goes to the field that was tapped last. The backspace removes the 2, which
        // leaves 15x.
        InputField.Type("12\b5x");
        Assert.Equal("15x", input.Text);
        Assert.Equal("15x", label.Content);
        Assert.False(placeholder.Enabled);
        // A tap on empty space returns false and also takes the focus away, so the 9 typed next is
        // dropped.
        Assert.False(UIPointer.Click(new Vector2(5f, 5f)));
        InputField.Type("9");
        Assert.Equal("15x", input.Text);
    }

    [Fact]
    public void Instantiated_templates_copy_their_ui_components()
    {
        var template = UITemplate.Parse("T", """
            { "name": "T", "size": [300, 200], "image": { "type": "filled", "fillAmount": 0.25, "color": "#FF000080" },
              "children": [ { "name": "label", "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0], "position": [5, 0],
                              "text": { "content": "hi", "fontSize": 20 } },
                            { "name": "btn@", "active": false, "button": {} } ] }
            """);
        _made.Add(template);
        var copy = template.Instantiate();
        _made.Add(copy);
        var image = copy.GetComponent<Image>()!;
        Assert.Equal((ImageType.Filled, 0.25f), (image.Type, image.FillAmount));
        Assert.Equal(128 / 255f, image.Color.W, 5);
        var label = copy.Find("label")!.GetComponent<RectTransform>()!;
        // Anchors at both corners with a size of zero give the label the template's full 300 by
        // 200. The position offset does not show, because the rect is relative to the node's own
        // pivot.
        Assert.Equal(new Rect(-150f, -100f, 300f, 200f), label.Rect);
        Assert.Equal(new Vector2(5f, 0f), label.AnchoredPosition);
        Assert.Equal("hi", copy.Find("label")!.GetComponent<Text>()!.Content);
        Assert.False(copy.Find("btn@")!.ActiveSelf);
        Assert.NotNull(copy.Find("btn@")!.GetComponent<Button>());

        // The misspelt key is deliberate: the parser must reject an unknown key and name both the
        // node's path and the key.
        var fault = Assert.Throws<InvalidDataException>(() => UITemplate.Parse("T", """{ "name": "T", "children": [ { "name": "x", "imgae": {} } ] }"""));
        Assert.Contains("T/x", fault.Message);
        Assert.Contains("imgae", fault.Message);
    }

    private static Quaternion Turn(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    /// <summary>
    /// The camera stands away from the origin, so the expected screen positions have to hold
    /// relative to it. The layout pass at the end lets tests read the canvas size and scale at
    /// once.
    /// </summary>
    private (Canvas Canvas, UICamera Camera) CameraCanvas()
    {
        var eye = new ViewObject("UICamera") { LocalPosition = new Vector3(3f, -2f, -50f) };
        _made.Add(eye);
        var camera = eye.AddComponent<UICamera>();
        var root = new ViewObject("Canvas");
        _made.Add(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.WorldCamera = camera;
        canvas.UpdateLayout();
        return (canvas, camera);
    }

    /// <summary>
    /// The expected numbers in the tests rely on the defaults of a new RectTransform, whose anchors
    /// and pivot are centred.
    /// </summary>
    private static RectTransform Node(string name, ViewObject parent)
    {
        var node = new ViewObject(name);
        node.SetParent(parent);
        return node.AddComponent<RectTransform>();
    }
}
