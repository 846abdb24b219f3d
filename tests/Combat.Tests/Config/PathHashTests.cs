/*
 * Pins how ConfigUtils turns a resource path into an int hash and how that hash leads back to a
 * text. Expected values are literals or come from Fold, a second implementation that neither
 * strips folders and extensions nor cuts, so a test passes it the name as it should be after
 * trimming. Text lookups depend on what was hashed earlier in the same process, hence the shared
 * collection and the file names peculiar to one test.
 */
using System.Text;
using Combat.Config;
using Combat.Tests.Support;

namespace Combat.Tests.Config;

[Collection(ProcessWideState.Name)]
public sealed class PathHashTests
{
    /// <summary>
    /// Worked case: "abc" starts at 5381, takes c (99) to 177672, b (98) to 5863274 and a (97) to
    /// 193488139. An empty path folds no bytes and stays at 5381.
    /// </summary>
    [Theory]
    [InlineData("abc", 193488139)]
    [InlineData("abcdef", -47618086)]
    [InlineData("Assets/Res/Prefabs/Game2D/Misc/PlayerHud.prefab", 612620147)]
    [InlineData("", 5381)]
    public void Known_paths_give_the_shared_hashes(string path, int hash) =>
        Assert.Equal(hash, ConfigUtils.GetResourcePathHashCode(path));

    [Theory]
    [InlineData("x/y/abc.png", "abc")]
    [InlineData("abc.ogg", "abc")]
    [InlineData("dir.v2/abc", "abc")] // a dot in a directory is no extension
    [InlineData("x\\abc.png", "x\\abc")] // a backslash is an ordinary character
    [InlineData("a/b.c.d", "b.c")] // only the last extension goes
    [InlineData("a/.hidden", "")]
    [InlineData("dir/", "")]
    public void Only_the_file_name_without_extension_is_hashed(string path, string hashedName) =>
        Assert.Equal(Fold(hashedName), ConfigUtils.GetResourcePathHashCode(path));

    // Loaders and battles of one process share the memo tables from whatever thread they run on.
    [Fact]
    public void Paths_hashed_from_many_threads_at_once_all_keep_their_hash_and_text()
    {
        var paths = Enumerable.Range(0, 20_000).Select(i => "Concurrent/Path" + i + ".prefab").ToArray();

        Parallel.For(0, paths.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            int hash = ConfigUtils.GetResourcePathHashCode(paths[i]);
            ConfigUtils.GetStringFromHash(hash);
        });

        Assert.All(paths, path =>
        {
            // Slicing "Concurrent/Path17.prefab" leaves "17", so the expected hash is
            // Fold("Path17"), worked out without the tables under test.
            int hash = Fold("Path" + path["Concurrent/Path".Length..^".prefab".Length]);
            Assert.Equal(hash, ConfigUtils.GetResourcePathHashCode(path));
            Assert.Equal(path, ConfigUtils.GetStringFromHash(hash));
        });
    }

    [Fact]
    public void A_long_file_name_hashes_like_its_first_61_bytes()
    {
        string name = new string('k', 70);

        Assert.Equal(Fold(name[..61]), ConfigUtils.GetResourcePathHashCode("dir/" + name + ".png"));
    }

    [Theory]
    [InlineData(59, true)] // 59 + 2 bytes = 61: the character fits
    [InlineData(60, false)] // 60 + 2 bytes = 62: the character is dropped whole
    public void A_multi_byte_character_at_the_cut_is_never_split(int asciiLength, bool kept)
    {
        string ascii = new string('m', asciiLength);
        string name = ascii + "é";

        Assert.Equal(Fold(kept ? name : ascii), ConfigUtils.GetResourcePathHashCode(name));
    }

    [Fact]
    public void A_second_path_with_the_same_file_name_shares_the_hash_and_becomes_its_text()
    {
        // Folder and extension differ, yet both paths reduce to slime_path_hash. The path hashed
        // later replaces the text.
        int first = ConfigUtils.GetResourcePathHashCode("Units/Shared/slime_path_hash.png");
        int second = ConfigUtils.GetResourcePathHashCode("Effects/slime_path_hash.prefab");

        Assert.Equal(first, second);
        Assert.Equal("Effects/slime_path_hash.prefab", ConfigUtils.GetStringFromHash(first));
        Assert.Equal(first, ConfigUtils.GetResourcePathHashCode("Units/Shared/slime_path_hash.png"));
    }

    /// <summary>
    /// Fold supplies the hash because asking ConfigUtils for it would record the name and give it a
    /// text.
    /// </summary>
    [Fact]
    public void A_hash_never_produced_has_no_text() =>
        Assert.Null(ConfigUtils.GetStringFromHash(Fold("never_hashed_in_this_process_q7")));

    // Folds the bytes from the last to the first, h = h * 33 + byte from 5381, with no cutting.
    internal static int Fold(string name)
    {
        // The sum wraps at 32 bits, and the cast to int can turn it negative, as in -47618086 for
        // "abcdef".
        uint h = 5381;
        byte[] bytes = Encoding.UTF8.GetBytes(name);
        for (int i = bytes.Length - 1; i >= 0; i--)
            h = unchecked(h * 33 + bytes[i]);
        return unchecked((int)h);
    }
}
