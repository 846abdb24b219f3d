/*
 * Exercises Init.StartDllRunner, which reads the metadata bundle, loads the entry assemblies, asks
 * the patch client and then loads the hotfix list. Its result is true when a restart was asked for
 * and false when the boot may go on. The tests serve signed fixture code and lists through the
 * harness, then read the outcome from the registered types, the reported steps and the log. Bad
 * signatures and older code versions must fail the step, while a bad metadata bundle is logged and
 * loading goes on. Bundle and ShellImage supply the zip files and a real assembly image for the
 * metadata tests.
 */
using System.IO.Compression;
using System.Security;
using System.Security.Cryptography;
using Engine.Device;
using Framework.Assemblies;
using Framework.Logging;
using Shell.Localization;
using Shell.Tests.Support;

namespace Shell.Tests.CodeLoading;

public sealed class StartDllRunnerTests : IDisposable
{
    /// <summary>
    /// Looked up in the runner to tell whether the entry code was registered.
    /// </summary>
    private const string EntryLoader = "Modules.Entry.EntryLoader";
    private readonly CodeLoadingHarness _shell = new();

    public StartDllRunnerTests()
    {
        CodeLoadingHarness.EntryCalls = 0;
    }

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void Entry_assemblies_load_for_the_patch_check_then_the_hotfix_list_and_a_name_in_both_loads_once()
    {
        _shell.ServeSigned("EntryNoPatch", "GameFixture");
        // Names are separated by line feeds, and EntryNoPatch stands in both lists to provoke a
        // second load.
        _shell.Lists("EntryNoPatch", "GameFixture\nEntryNoPatch");

        Assert.False(_shell.Await(_shell.Boot.StartDllRunner()));

        Assert.Equal(DllRunner.RuntimeMode.Clr, _shell.Boot.runtimeMode);
        Assert.Equal(1, CodeLoadingHarness.EntryCalls);
        Assert.NotNull(DllRunner.Instance.GetAssemblyType(Init.GameEntryType));
        // One fetch in total: the hotfix list skips a name that the entry list has loaded.
        Assert.Equal(1, _shell.Content.AttemptsOf(Init.AssemblyAddress("EntryNoPatch")));
        // The log shows the list's line feed as a backslash and an n, which keeps the entry on one
        // line.
        Assert.Equal(
            ["[Init] Loading Dll", "[Init] Loading Aot", "[Init] Loading Dll. Mode: Clr", "dlls GameFixture\\nEntryNoPatch", "[Init] Loaded Dll"],
            _shell.LogLines.At(ILogConsumer.Level.Info));
        Assert.Equal([("8.代码加载中", "成功", ""), ("9.代码加载完成", "成功", "")], _shell.Steps());
    }

    [Fact]
    public void A_line_feed_after_the_last_hotfix_name_loads_an_empty_name_and_fails_the_step()
    {
        _shell.ServeSigned("EntryNoPatch", "GameFixture");
        // The text splits into "GameFixture" and an empty name, and the empty name is then fetched
        // like any other and fails.
        _shell.Lists("EntryNoPatch", "GameFixture\n");

        var error = _shell.Failure(_shell.Boot.StartDllRunner());

        Assert.Contains(Init.AssemblyAddress(""), error.Message);
        var failure = _shell.Steps()[^1];
        Assert.Equal(("8.代码加载中", "失败"), (failure.Step, failure.Result));
        Assert.StartsWith(error.Message + "/n", failure.Reason);
        // Step 9 marks the end of loading, so a failure in step 8 must keep it from being
        // reported.
        Assert.DoesNotContain(_shell.Steps(), r => r.Step == "9.代码加载完成");
    }

    [Fact]
    public void A_patch_client_asking_for_a_restart_shows_one_dialog_and_stops_before_the_hotfix_list()
    {
        _shell.ServeSigned("EntryPatch", "GameFixture");
        _shell.Lists("EntryPatch", "GameFixture");

        // True tells the caller to stop, because the patch client wants a restart.
        Assert.True(_shell.Await(_shell.Boot.StartDllRunner()));

        Assert.Equal(LanguageTexts.Text(11), _shell.DialogText);
        Assert.Equal([("8.代码加载中", "成功", "")], _shell.Steps());
        // The game fixture is named in the hotfix list, so its missing type shows that the list
        // was not loaded.
        Assert.Null(DllRunner.Instance.GetAssemblyType(Init.GameEntryType));
        // 2.5MB of 10MB is a quarter of the bar.
        Assert.Equal(0.25f, _shell.ProgressFill);
        Assert.Equal("Updating 2.5MB/10MB", _shell.View.Message);
        Assert.Equal("1.0.7", Init.PatchVersion);
    }

    [Fact]
    public void A_mini_game_build_reads_no_entry_list_and_calls_no_patch_client()
    {
        _shell.LoadConfig("""{ "minigameType": 1 }""");
        // The entry code is served all the same, so its missing type below comes from the mini
        // game setting and not from missing content.
        _shell.ServeSigned("EntryNoPatch", "GameFixture");
        _shell.WriteStreaming("hotfixDlls.txt", "GameFixture");

        Assert.False(_shell.Await(_shell.Boot.StartDllRunner()));

        Assert.Null(DllRunner.Instance.GetAssemblyType(EntryLoader));
        Assert.NotNull(DllRunner.Instance.GetAssemblyType(Init.GameEntryType));
    }

    /// <summary>
    /// These names choose the case in the switch below; "no signature" falls to its default branch.
    /// </summary>
    public static TheoryData<string> Refusals => ["tampered bytes", "another key", "no signature"];

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Code_whose_signature_or_digest_does_not_verify_is_refused_before_any_type_registers(string fault)
    {
        // A fresh key, so its signature is well formed but does not belong to the key the harness
        // uses.
        using var stranger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] tampered = CodeLoadingHarness.FixtureBytes("EntryNoPatch");
        // Flips one bit in the middle and leaves the length alone, so a check of size alone would
        // not notice.
        tampered[tampered.Length / 2] ^= 0x20;
        // The first case changes the image and keeps the right key; the other two leave the images
        // alone and change the key or omit it.
        switch (fault)
        {
            case "tampered bytes":
                _shell.ServeSigned(_shell.Key, ("EntryNoPatch", tampered), ("GameFixture", null));
                break;
            case "another key":
                _shell.ServeSigned(stranger, ("EntryNoPatch", null), ("GameFixture", null));
                break;
            default:
                _shell.ServeSigned(null, ("EntryNoPatch", null), ("GameFixture", null));
                break;
        }
        _shell.Lists("EntryNoPatch", "GameFixture");

        var error = _shell.Failure(_shell.Boot.StartDllRunner());

        // For unsigned code the test asks for a failure but not for a particular exception type.
        if (fault != "no signature")
            Assert.IsType<SecurityException>(error);
        Assert.Null(DllRunner.Instance.GetAssemblyType(EntryLoader));
        Assert.Null(DllRunner.Instance.GetAssemblyType(Init.GameEntryType));
        // Besides registering nothing, the refused entry code must not have run.
        Assert.Equal(0, CodeLoadingHarness.EntryCalls);
        Assert.Equal(("8.代码加载中", "失败"), (_shell.Steps()[^1].Step, _shell.Steps()[^1].Result));
    }

    [Fact]
    public void Without_the_name_file_the_default_bundle_is_read_and_each_image_is_registered_or_refused_by_name()
    {
        // No aotbundle.txt is written, so the default name must be used. The bundle mixes a real
        // image with junk to show that one bad entry does not stop the other.
        _shell.WriteStreaming("buildData/aotassemblies.bundle", Bundle(("Shell.dll.bytes", ShellImage), ("junk.bytes", "not an image"u8.ToArray())));

        _shell.Await(Init.LoadAot().ContinueWith(_ => true, TaskScheduler.FromCurrentSynchronizationContext()));

        Assert.Contains("Shell", MetadataRegistry.AssemblyNames);
        Assert.Single(_shell.LogLines.At(ILogConsumer.Level.Warning),
            "[Init] failed to load aotbundle.txt. reason: the file could not be read. using default name: aotassemblies.bundle");
        var error = Assert.Single(_shell.LogLines.At(ILogConsumer.Level.Error));
        Assert.StartsWith("[Init] failed to load metadata junk.bytes. result: " + MetadataRegistry.NotAnImage, error);
    }

    [Theory]
    [InlineData("aotassemblies.bundle\n", "[Init] Failed to read aotassemblies.bundle\\n")] // the line feed shows as an escape
    [InlineData("../aotassemblies.bundle", "[Init] Failed to read ../aotassemblies.bundle: ")]
    public void A_bundle_name_that_names_no_file_of_its_folder_loads_no_metadata_and_loading_goes_on(string name, string line)
    {
        _shell.WriteStreaming("buildData/aotbundle.txt", name);
        // The file that the second name points to does exist, so its refusal rests on the folder
        // rule and not on a missing file.
        _shell.WriteStreaming("aotassemblies.bundle", "outside the folder");
        _shell.ServeSigned("EntryNoPatch", "GameFixture");
        _shell.Lists("EntryNoPatch", "GameFixture");

        Assert.False(_shell.Await(_shell.Boot.StartDllRunner()));

        // Exactly one error is logged, and the false result above shows that loading went on after
        // it.
        Assert.StartsWith(line, Assert.Single(_shell.LogLines.At(ILogConsumer.Level.Error)));
    }

    // A fixed-step run repeats only while the boot goes on at the same frames; a read that hops through the thread
    // pool resumes it at whatever frame the pool finishes.
    [Fact]
    public void Local_lists_and_metadata_are_read_within_the_call_so_loading_ends_in_the_next_frame_every_run()
    {
        _shell.WriteStreaming("buildData/aotbundle.txt", "aotassemblies.bundle");
        _shell.WriteStreaming("buildData/aotassemblies.bundle", Bundle(("Shell.dll.bytes", ShellImage)));
        _shell.ServeSigned("EntryNoPatch", "GameFixture");
        _shell.Lists("EntryNoPatch", "GameFixture");

        var loading = _shell.Boot.StartDllRunner();

        // Checked before any frame is stepped: everything up to the last log line has to happen
        // inside the call itself.
        Assert.Contains("[Init] Loaded Dll", _shell.LogLines.At(ILogConsumer.Level.Info));
        Assert.Contains("Shell", MetadataRegistry.AssemblyNames);
        // A single frame must be enough for the task to finish.
        _shell.Fixture.Step();
        Assert.True(loading.IsCompletedSuccessfully);
        Assert.False(_shell.Await(loading));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // cut short, its central directory gone
    public void A_damaged_metadata_bundle_loads_no_metadata_and_loading_goes_on(bool truncated)
    {
        // The zip directory lies at the end of the file. For this one entry it takes 46 bytes plus
        // a 15-byte name, followed by a 22-byte end record, 83 in all, so cutting 200 bytes
        // removes it whole.
        byte[] damaged = truncated ? Bundle(("Shell.dll.bytes", ShellImage))[..^200] : "no zip"u8.ToArray();
        _shell.WriteStreaming("buildData/aotassemblies.bundle", damaged);
        _shell.ServeSigned("EntryNoPatch", "GameFixture");
        _shell.Lists("EntryNoPatch", "GameFixture");

        Assert.False(_shell.Await(_shell.Boot.StartDllRunner()));

        Assert.StartsWith("[Init] Failed to read aotassemblies.bundle: it is not a readable bundle", Assert.Single(_shell.LogLines.At(ILogConsumer.Level.Error)));
        Assert.Contains("[Init] Loaded Dll", _shell.LogLines.At(ILogConsumer.Level.Info));
    }

    [Fact]
    public void Loaded_code_records_its_version_and_an_older_build_signed_with_the_same_key_is_refused_at_once()
    {
        _shell.Lists("EntryNoPatch", "GameFixture");
        // Writes the record an earlier run would have left, so version 7 below counts as older.
        new CodeVersionGuard(Init.CodeVersionRecordPath, 0).RecordLoaded(8);
        // Set before the code is served, because the signed manifest carries this version.
        _shell.CodeVersion = 7;
        _shell.ServeSigned("EntryNoPatch", "GameFixture");

        var error = _shell.Failure(_shell.Boot.StartDllRunner());

        Assert.IsType<SecurityException>(error);
        Assert.Contains("version 7, older than version 8 that this install has loaded", error.Message);
        Assert.Equal(("8.代码加载中", "失败"), (_shell.Steps()[^1].Step, _shell.Steps()[^1].Result));
        // No attempt at all: the version is checked before any assembly is fetched.
        Assert.Equal(0, _shell.Content.AttemptsOf(Init.AssemblyAddress("EntryNoPatch")));
    }

    [Fact]
    public void Loaded_code_records_its_version_beside_the_content_cache_and_clearing_the_patch_keeps_it()
    {
        _shell.Lists("EntryNoPatch", "GameFixture");
        _shell.CodeVersion = 9;
        _shell.ServeSigned("EntryNoPatch", "GameFixture");

        Assert.False(_shell.Await(_shell.Boot.StartDllRunner()));
        Init.ClearPatch();

        // A new guard has to read the record from disk, so 9 shows that it was written and
        // survived ClearPatch.
        Assert.Equal(9, new CodeVersionGuard(Init.CodeVersionRecordPath, 0).NewestLoaded);
        Assert.Equal(Path.Combine(Application.PersistentDataPath, Init.CodeVersionFolderName), Path.GetDirectoryName(Init.CodeVersionRecordPath));
    }

    /// <summary>
    /// The Shell assembly itself serves as an image that the metadata registry accepts.
    /// </summary>
    private static byte[] ShellImage => File.ReadAllBytes(typeof(Init).Assembly.Location);

    private static byte[] Bundle(params (string Name, byte[] Bytes)[] entries)
    {
        using var bundle = new MemoryStream();
        // The archive writes its directory when disposed, so this block must end before ToArray;
        // leaveOpen keeps the memory stream usable after that.
        using (var zip = new ZipArchive(bundle, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                // In create mode one entry can be open at a time, so each stream is closed before
                // the next entry is made.
                using var image = zip.CreateEntry(name).Open();
                image.Write(bytes);
            }
        }
        return bundle.ToArray();
    }
}
