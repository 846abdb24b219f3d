using Engine.Content;

namespace Engine.Tests.Content;

public sealed class ContentPathTests
{
    [Theory]
    [InlineData("ui/icon.png", true)]
    [InlineData("Assets/Res/Code/Hotfix/Game.dll.bytes", true)]
    [InlineData("a..b/file..txt", true)] // dots inside a name are no parent step
    [InlineData("../x", false)]
    [InlineData("a/../../x", false)]
    [InlineData("a\\..\\..\\x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\share\\x", false)]
    [InlineData("C:/x", false)]
    [InlineData("c:x", false)]
    [InlineData("", false)]
    [InlineData("a\0b", false)]
    public void Only_relative_paths_without_parent_steps_stay_inside(string path, bool inside) =>
        Assert.Equal(inside, ContentPath.IsInsideContentFolder(path));

    [Fact]
    public void Resolve_gives_a_path_under_the_root_and_refuses_one_outside()
    {
        string root = Path.Combine(Path.GetTempPath(), "content-root");

        Assert.Equal(Path.Combine(root, "ui", "icon.png"), ContentPath.Resolve(root, "ui/icon.png"));
        Assert.Throws<ArgumentException>(() => ContentPath.Resolve(root, "../content-root-sibling/x"));
    }
}
