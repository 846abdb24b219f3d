using Game.Content;
using Game.Tests.Support;

namespace Game.Tests.Content;

public sealed class SampleContentTests : IDisposable
{
    private readonly ContentFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("../battle.json")]
    [InlineData("tables/../../battle.json")]
    [InlineData("/etc/passwd")]
    [InlineData("..\\battle.json")]
    [InlineData("")]
    public void Names_that_would_leave_the_folder_are_refused_before_any_file_is_opened(string name)
    {
        var content = new SampleContent(Path.Combine(_folder.Path, "inner"));
        Directory.CreateDirectory(content.Folder);
        File.WriteAllText(Path.Combine(_folder.Path, "battle.json"), "{}");

        Assert.Throws<ArgumentException>(() => content.Read<BattleSetup>(name));
    }

    [Fact]
    public void A_name_inside_the_folder_is_read()
    {
        var setup = new SampleContent(_folder.Path).Read<BattleSetup>("./battle.json");

        Assert.Equal(ContentFolder.RingCount, setup.Ring.Count);
    }
}
