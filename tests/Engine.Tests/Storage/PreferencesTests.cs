/*
 * Checks that stored strings are read back from disk and that an unreadable file is kept under
 * another name. The file path is static, so each test points it into a temporary folder with a
 * unique name, which Dispose removes.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Values_survive_a_reread_of_the_file()
    {
        Preferences.FilePath = Path.Combine(_folder, "p.json");
        Preferences.SetString("paid", "7");

        // Assigning the path again forces a fresh read, so the value below comes from the file and
        // not from memory.
        Preferences.FilePath = Path.Combine(_folder, "p.json");

        Assert.Equal("7", Preferences.GetString("paid", "0"));
        Assert.Equal("0", Preferences.GetString("other", "0"));
    }

    [Fact]
    public void A_file_that_is_not_json_is_set_aside_and_the_values_start_empty()
    {
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, "p.json");
        File.WriteAllText(path, "{broken");
        Preferences.FilePath = path;

        Assert.False(Preferences.HasKey("paid"));
        Preferences.SetString("paid", "1");

        // The old text must still be there after a new value has been saved under the original
        // name.
        Assert.Equal("{broken", File.ReadAllText(path + ".corrupt"));
    }
}
