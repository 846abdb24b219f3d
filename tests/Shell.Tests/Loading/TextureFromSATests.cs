using System.Numerics;
using Engine.Device;
using Engine.Scene;
using Engine.Tests.UI;
using Engine.UI;
using Shell.Loading;
using Shell.Tests.Support;

namespace Shell.Tests.Loading;

public sealed class TextureFromSATests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public TextureFromSATests()
    {
        TextureFromSA.LoadedStreams.Clear();
        TextureFromSA.ReferenceCount.Clear();
        File.WriteAllBytes(Path.Combine(Application.StreamingAssetsPath, "logo.png"), TinyPictures.Png(6, 4, 10, 20, 30));
    }

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void A_later_instance_reuses_the_texture_and_the_last_one_to_go_takes_it()
    {
        var first = Make("logo.png");
        var image = first.Owner.GetComponent<Image>()!;
        Assert.Equal(new Vector3(0.9f), first.Owner.LocalScale);
        Assert.Equal(new Vector2(6f, 4f), image.RectTransform.SizeDelta);
        var texture = TextureFromSA.LoadedStreams["logo.png"];

        File.Delete(Path.Combine(Application.StreamingAssetsPath, "logo.png"));
        var second = Make("logo.png");
        Assert.Same(texture, second.Owner.GetComponent<Image>()!.Sprite!.Texture);
        Assert.Equal(2, TextureFromSA.ReferenceCount["logo.png"]);

        first.Owner.Destroy();
        Assert.Same(texture, TextureFromSA.LoadedStreams["logo.png"]);
        second.Owner.Destroy();
        Assert.False(TextureFromSA.LoadedStreams.ContainsKey("logo.png"));
        Assert.Equal(0, TextureFromSA.ReferenceCount["logo.png"]);
    }

    [Fact]
    public void Two_instances_loading_at_once_share_one_texture()
    {
        var (a, b) = (Make("logo.png", wake: false), Make("logo.png", wake: false));
        a.Owner.SetActive(true);
        b.Owner.SetActive(true);
        _shell.Step(2);
        Assert.Same(a.Owner.GetComponent<Image>()!.Sprite!.Texture, b.Owner.GetComponent<Image>()!.Sprite!.Texture);
        Assert.Equal(2, TextureFromSA.ReferenceCount["logo.png"]);
        a.Owner.Destroy();
        b.Owner.Destroy();
        Assert.Empty(TextureFromSA.LoadedStreams);
    }

    [Fact]
    public void An_empty_name_changes_nothing_and_an_unreadable_picture_stays_at_scale_zero()
    {
        var empty = Make("");
        Assert.Null(empty.Owner.GetComponent<Image>());
        Assert.Equal(Vector3.One, empty.Owner.LocalScale);

        File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, "bad.png"), "not a picture");
        var bad = Make("bad.png");
        Assert.Equal(Vector3.Zero, bad.Owner.LocalScale);
        bad.Owner.Destroy();
        Assert.Empty(TextureFromSA.ReferenceCount);
    }

    private TextureFromSA Make(string name, bool wake = true)
    {
        var node = _shell.Keep(new ViewObject("picture"));
        node.SetActive(false);
        var component = node.AddComponent<TextureFromSA>();
        component.name = name;
        if (wake)
        {
            node.SetActive(true);
            _shell.Step(2);
        }
        return component;
    }
}
