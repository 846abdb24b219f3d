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

        Assert.Equal(new Rect(-500f, -460f, 1000f, 920f), parent.Rect);
        handle.AnchoredPosition = new Vector2(10f, -20f);
        Assert.Equal(new Vector3(-490f, 440f, 0f), handle.Owner.LocalPosition);
        Assert.Equal(new Vector2(10f, -20f), handle.AnchoredPosition);
        handle.AnchoredPosition3D = new Vector3(-501f, 450.5f, 0f);
        Assert.Equal(new Vector3(-501f, 450.5f, 0f), handle.AnchoredPosition3D);
    }

    [Fact]
    public void Camera_canvas_maps_viewport_and_screen_through_the_ui_camera()
    {
        var (canvas, camera) = CameraCanvas();
        Assert.Equal(0.5f, canvas.ScaleFactor, 5);
        Assert.Equal(new Vector2(1080f, 1920f), canvas.Size);

        var world = camera.ViewportToWorldPoint(new Vector3(0.95f, 0.5f, 7f));
        Assert.Equal(7f, world.Z);
        var back = camera.WorldToViewportPoint(world);
        Assert.Equal(0.95f, back.X, 5);
        Assert.Equal(0.5f, back.Y, 5);

        var node = Node("box", canvas.Owner);
        node.SizeDelta = new Vector2(200f, 100f);
        node.AnchoredPosition = new Vector2(540f - 100f, 0f);
        var (min, max) = UIPointer.ScreenBox(canvas, node, stackalloc Vector3[4]);
        Assert.Equal(440f, min.X, 3);
        Assert.Equal(540f, max.X, 3);
        Assert.Equal(455f, min.Y, 3);
        Assert.Equal(505f, max.Y, 3);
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

        Assert.True(UIPointer.Click(centre));
        Assert.Equal((0, 1), (lower, upper));
        over.Owner.SetActive(false);
        Assert.True(UIPointer.Click(centre));
        Assert.Equal((1, 1), (lower, upper));
        Assert.False(UIPointer.Click(new Vector2(5f, 5f)));

        under.Owner.SetActive(false);
        var field = Node("field", canvas.Owner);
        field.Owner.AddComponent<Image>();
        var label = Node("Text", field.Owner).Owner.AddComponent<Text>();
        var placeholder = Node("Placeholder", field.Owner).Owner.AddComponent<Text>();
        var input = field.Owner.AddComponent<InputField>();
        Assert.Same(label, input.TextComponent);
        Assert.True(placeholder.Enabled);

        Assert.True(UIPointer.Click(centre));
        InputField.Type("12\b5x");
        Assert.Equal("15x", input.Text);
        Assert.Equal("15x", label.Content);
        Assert.False(placeholder.Enabled);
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
        Assert.Equal(new Rect(-150f, -100f, 300f, 200f), label.Rect);
        Assert.Equal(new Vector2(5f, 0f), label.AnchoredPosition);
        Assert.Equal("hi", copy.Find("label")!.GetComponent<Text>()!.Content);
        Assert.False(copy.Find("btn@")!.ActiveSelf);
        Assert.NotNull(copy.Find("btn@")!.GetComponent<Button>());

        var fault = Assert.Throws<InvalidDataException>(() => UITemplate.Parse("T", """{ "name": "T", "children": [ { "name": "x", "imgae": {} } ] }"""));
        Assert.Contains("T/x", fault.Message);
        Assert.Contains("imgae", fault.Message);
    }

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

    private static RectTransform Node(string name, ViewObject parent)
    {
        var node = new ViewObject(name);
        node.SetParent(parent);
        return node.AddComponent<RectTransform>();
    }
}
