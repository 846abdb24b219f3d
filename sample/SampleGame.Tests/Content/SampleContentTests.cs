/*
 * Checks which names SampleContent accepts, both over a folder on disk and over files held as
 * bytes. xUnit builds a new instance for each case, so each case gets a fresh ContentFolder that
 * Dispose releases. That folder already holds a valid battle.json, which the tests that read rely
 * on.
 */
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
        // The content root is a subfolder, so "../battle.json" points at a file that exists; the
        // exception must come from refusing the name and not from a missing file.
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

    [Fact]
    public void Content_held_as_bytes_reads_its_files_and_refuses_names_outside_or_missing()
    {
        var files = new Dictionary<string, byte[]> { ["battle.json"] = File.ReadAllBytes(Path.Combine(_folder.Path, "battle.json")) };
        var content = new SampleContent("SampleContent", files);

        Assert.False(content.HasFolder);
        Assert.Equal(ContentFolder.RingCount, content.Read<BattleSetup>("battle.json").Ring.Count);
        Assert.True(content.Exists("battle.json"));
        Assert.False(content.Exists("waves.json"));
        Assert.Throws<ArgumentException>(() => content.Read<BattleSetup>("../battle.json"));
        Assert.Throws<FileNotFoundException>(() => content.ReadBytes("sprites/hero.png"));
        // Keys are checked on construction, so a name that climbs out is refused before anything
        // is read.
        Assert.Throws<ArgumentException>(() => new SampleContent("SampleContent", new Dictionary<string, byte[]> { ["../x.json"] = [] }));
    }
}
