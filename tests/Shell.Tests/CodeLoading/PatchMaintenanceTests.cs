/*
 * Covers where text files and patches are read from, how a patch is removed, and how the game
 * entry is started after loading. The reading tests place the same file in several locations and
 * look at which copy wins. The clearing tests compare the log and the folders left on disk,
 * including a folder name that points outside the persistent folder. The last test loads code as a
 * mini game and checks that the entry's start hook ran.
 */
using Engine.Device;
using Framework.Assemblies;
using Framework.Logging;
using Platform.Streaming;
using Shell.Tests.Support;

namespace Shell.Tests.CodeLoading;

public sealed class PatchMaintenanceTests : IDisposable
{
    private readonly CodeLoadingHarness _shell = new();

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void A_shipped_text_resource_wins_over_the_streaming_asset_and_its_patched_copy()
    {
        // Lets the reader find patched copies through Init's path mapping.
        StreamingAssetsReader.FilePathTransformer = Init.StreamingAssetsFilePathTransformer;
        // The copies are added from the weakest source to the strongest and none is removed, so
        // each new one must win over those before it.
        _shell.WriteStreaming("hotfixDlls.txt", "Streamed");
        Assert.Equal("Streamed", _shell.Await(_shell.Boot.LoadHotfixDllsTxt()));

        _shell.WritePatched("hotfixDlls.txt", "Patched");
        Assert.Equal("Patched", _shell.Await(_shell.Boot.LoadHotfixDllsTxt()));

        _shell.WriteResource("hotfixDlls.txt", "Shipped");
        Assert.Equal("Shipped", _shell.Await(_shell.Boot.LoadHotfixDllsTxt()));
    }

    [Fact]
    public void A_text_file_that_cannot_be_read_fails()
    {
        Assert.IsType<FileNotFoundException>(_shell.Failure(_shell.Boot.LoadTextResource("entryDlls.txt")));
    }

    [Theory]
    [InlineData("buildData/aotbundle.txt", true)]
    [InlineData("../aotbundle.txt", false)]
    [InlineData("/etc/passwd", false)]
    public void Patched_copies_lie_in_the_persistent_streaming_assets_and_nowhere_else(string path, bool inside)
    {
        string patched = Init.StreamingAssetsFilePathTransformer(path);

        // A path that climbs out or is rooted gives an empty text. Path.Combine alone would not
        // do: given a rooted second part it returns that part and drops the base folder.
        Assert.Equal(inside ? Path.Combine(Application.PersistentDataPath, "StreamingAssets", path) : "", patched);
    }

    [Fact]
    public void Clearing_no_patch_logs_each_of_the_three_folders_and_the_content_cache_as_deleted()
    {
        // None of the folders was created by this test, yet each is logged as deleted: a missing
        // folder counts as success.
        Init.ClearPatch();

        string root = Application.PersistentDataPath;
        Assert.Equal(
            ["[Init] Clear patch", "[Init] deleted: " + Path.Combine(root, PatchBootstrap.RuntimeFolderName),
             "[Init] deleted: " + Path.Combine(root, "patch"), "[Init] deleted: " + Path.Combine(root, "StreamingAssets"),
             "[Init] deleted: " + Path.Combine(root, Init.ContentCacheFolderName)],
            _shell.LogLines.Messages);
    }

    [Fact]
    public void Clearing_a_patch_deletes_its_folders_and_nothing_outside_the_persistent_folder()
    {
        _shell.WritePatched("buildData/aotbundle.txt", "x");
        string outside = Path.Combine(_shell.Folder, "outside");
        Directory.CreateDirectory(outside);
        string previous = PatchBootstrap.RuntimeFolderName;
        // The runtime folder is joined to the persistent folder, so this name leads out of it.
        PatchBootstrap.RuntimeFolderName = "../outside";
        try
        {
            Init.ClearPatch();
            Init.TryDeleteDir(outside);
        }
        finally
        {
            PatchBootstrap.RuntimeFolderName = previous;
        }

        Assert.False(Directory.Exists(Path.Combine(Application.PersistentDataPath, "StreamingAssets")));
        Assert.True(Directory.Exists(outside));
        // One error comes from ClearPatch with the changed folder name, the other from the direct
        // TryDeleteDir call. The first does not stop ClearPatch, since StreamingAssets is gone as
        // well.
        Assert.Equal(2, _shell.LogLines.At(ILogConsumer.Level.Error).Count(line => line.StartsWith("[Init] failed to delete dir: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_start_hook_that_the_entry_component_sets_while_it_is_added_is_awaited()
    {
        _shell.ServeSigned("GameFixture");
        _shell.WriteStreaming("hotfixDlls.txt", "GameFixture");
        // A mini game reads no entry list, so the hotfix list is enough here.
        _shell.LoadConfig("""{ "minigameType": 1 }""");
        // The code has to be loaded first, because the runner finds the entry type only after
        // that.
        Assert.False(_shell.Await(_shell.Boot.StartDllRunner()));
        var entry = DllRunner.Instance.GetAssemblyType(Init.GameEntryType)!;
        var starts = entry.GetProperty("Starts")!;
        starts.SetValue(null, 0);

        // The continuation gives the task a result for Await to return, and the scheduler keeps it
        // on the test's own synchronization context.
        _shell.Await(_shell.Boot.LoadGameEntry().ContinueWith(t => t, TaskScheduler.FromCurrentSynchronizationContext()));

        Assert.Equal(1, starts.GetValue(null));
    }
}
