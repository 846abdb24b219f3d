/*
 * Runs Init.DoInit from start to end against served fixture code and checks the reported steps,
 * the view, the restart prompt and the teardown. Serve packs and signs the fixtures, writes the
 * two lists and returns the static start counter of the game fixture, which tells a test whether
 * the entry really started. The harness then drives frames until the boot task ends. Several tests
 * change static state such as timeouts, overrides and the main camera, and put it back in a
 * finally block because it outlives the test. The canvas theory calls the camera setup directly,
 * without a boot.
 */
using Engine.Device;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Framework.Assemblies;
using Platform.Config;
using Shell.Localization;
using Shell.Tests.Support;

namespace Shell.Tests.Boot;

public sealed class DoInitTests : IDisposable
{
    private readonly CodeLoadingHarness _shell = new();

    /// <summary>
    /// The counter is static and would carry calls over from an earlier test.
    /// </summary>
    public DoInitTests() => CodeLoadingHarness.EntryCalls = 0;

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void A_boot_hands_over_to_the_entry_and_reports_each_step()
    {
        var starts = Serve("EntryNoPatch", "GameFixture");

        _shell.RunUntilDone(_shell.Boot.DoInit());

        // The comparison covers order as well as content, so an added, missing or swapped step
        // fails here.
        Assert.Equal(["1.进入游戏", "8.代码加载中", "9.代码加载完成", "10.游戏入口加载中", "17.游戏入口已加载"], _shell.Steps().Select(s => s.Step));
        Assert.All(_shell.Steps(), s => Assert.Equal("成功", s.Result));
        Assert.True(_shell.Boot.Finished);
        Assert.Equal(1, starts.GetValue(null));
        Assert.StartsWith("Application", Init.ApplicationScope!.ToString());
    }

    [Fact]
    public void A_patch_client_asking_for_a_restart_stops_after_code_loading_with_the_fake_progress_running()
    {
        Serve("EntryPatch", "GameFixture");

        _shell.RunUntilDone(_shell.Boot.DoInit());

        // The task ends without step 9: DoInit returns when a restart is asked for instead of
        // waiting for it, and Finished stays false.
        Assert.Equal(["1.进入游戏", "8.代码加载中"], _shell.Steps().Select(s => s.Step));
        Assert.False(_shell.Boot.Finished);
        Assert.True(_shell.Boot.IsRoutineRunning(Init.FakeLoadingRoutine));
        Assert.Equal(LanguageTexts.Text(11), _shell.DialogText);
    }

    [Fact]
    public void A_failing_start_hook_reports_step_ten_failed_clears_the_stored_catalog_and_shows_the_restart_prompt()
    {
        var starts = Serve("EntryNoPatch", "GameFixture");
        // StartFailure is a static property on the type that declares Starts, hence the null
        // target. It makes the entry's start hook fail after the code itself has loaded.
        starts.DeclaringType!.GetProperty("StartFailure")!.SetValue(null, new InvalidOperationException("start failed"));
        // A non-empty value beforehand makes the later check for an empty one prove that the
        // failure cleared it.
        GlobalConfig.RemoteCatalogUrlOverride = "https://content.example/catalog";
        try
        {
            var error = _shell.Failure(_shell.Boot.DoInit());

            Assert.Equal("start failed", error.Message);
            var failure = _shell.Steps()[^1];
            Assert.Equal(("10.游戏入口加载中", "失败"), (failure.Step, failure.Result));
            // The separator after the message is a slash and the letter n, two plain characters
            // and not a line feed.
            Assert.StartsWith("start failed/n", failure.Reason);
            Assert.Equal("", GlobalConfig.RemoteCatalogUrlOverride);
            Assert.Equal(LanguageTexts.Text(13), _shell.RetryText);
            Assert.False(_shell.Boot.IsRoutineRunning(Init.FakeLoadingRoutine));
        }
        finally
        {
            // The fixture assembly stays loaded for the whole process, so a failure left set would
            // break later boots.
            starts.DeclaringType!.GetProperty("StartFailure")!.SetValue(null, null);
        }
    }

    [Fact]
    public void Refused_code_clears_the_patch_and_shows_the_restart_prompt_whose_tap_asks_for_a_restart()
    {
        _shell.PackSigned(null, "", ("EntryNoPatch", null), ("GameFixture", null));
        _shell.Lists("EntryNoPatch", "GameFixture");
        // Creates the patched StreamingAssets folder, so that its absence after the boot proves a
        // deletion.
        _shell.WritePatched("hotfixDlls.txt", "Patched");

        _shell.Failure(_shell.Boot.DoInit());
        _shell.Tap();

        Assert.Contains("[Init] Clear patch", _shell.LogLines.Messages);
        Assert.False(Directory.Exists(Path.Combine(Application.PersistentDataPath, "StreamingAssets")));
        Assert.Equal(LanguageTexts.Text(13), _shell.RetryText);
        Assert.Single(_shell.Fixture.Bridge.Calls, c => c.Method == "restartApplication");
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 2000 hides the bar and 1999 leaves it visible.
    /// </summary>
    [Theory]
    [InlineData(2000, false)]
    [InlineData(1999, true)]
    public void A_channel_from_2000_on_hides_the_progress_bar_until_the_catalog_query_decides(int channel, bool visible)
    {
        // A catalog endpoint that takes the connection and never answers holds the boot at the query.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        // Port 0 asks the system for a free port, and the number is known once the listener has
        // started.
        int port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        Serve("EntryNoPatch", "GameFixture", $$"""
            "channel": {{channel}}, "getRemoteCatalogUrl": "http://127.0.0.1:{{port}}/catalog"
            """);
        // The boot goes on when the query times out. One second keeps the final RunUntilDone short
        // while still outlasting the frames stepped before the check.
        Init.CatalogQueryTimeoutSeconds = 1;
        try
        {
            var boot = _shell.Boot.DoInit();
            _shell.Fixture.Step(3);

            // Guards the next check: visibility tells something about the channel rule only while
            // the query is still open.
            Assert.False(boot.IsCompleted);
            Assert.Equal(visible, _shell.View.ProgressVisible);
            _shell.RunUntilDone(boot);
        }
        finally
        {
            Init.CatalogQueryTimeoutSeconds = 10;
        }
    }

    [Fact]
    public void Destroying_the_boot_object_disposes_the_runner_then_runs_the_destroy_hook_then_drops_the_application_scope()
    {
        Serve("EntryNoPatch", "GameFixture");
        _shell.RunUntilDone(_shell.Boot.DoInit());
        var order = new List<string>();
        // A runner that no longer finds the game entry type has been disposed, so this records
        // whether that came before the hook.
        Init.DestroyAction = () => order.Add(DllRunner.Instance.GetAssemblyType(Init.GameEntryType) == null ? "runner disposed" : "runner alive");
        // Added with +=, so it runs second in the same hook call and records whether the scope
        // still exists then.
        Init.DestroyAction += () => order.Add(Init.ApplicationScope == null ? "scope dropped" : "scope set");

        _shell.Boot.Owner.Destroy();

        Assert.Equal(["runner disposed", "scope set"], order);
        // The hook still saw the scope, so finding it null here places its removal after the hook.
        Assert.Null(Init.ApplicationScope);
        Assert.Null(Init.Instance);
    }

    /// <summary>
    /// The Android row lists a matching system and model yet expects the setup, since the lists
    /// count for web players. "Mac" and "Phone" match neither value, so that web player is set up
    /// as well.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "Linux", "Pixel", true)]
    [InlineData(RuntimePlatform.WebGLPlayer, "", "", false)]
    [InlineData(RuntimePlatform.WebGLPlayer, "Windows", "Pixel", false)]
    [InlineData(RuntimePlatform.WebGLPlayer, "Windows", "pixel", false)]
    [InlineData(RuntimePlatform.WebGLPlayer, "Mac", "Phone", true)]
    public void Canvases_go_before_the_interface_camera_unless_a_web_player_lists_its_system_or_model(
        RuntimePlatform platform, string systemPrefixes, string models, bool setUp)
    {
        _shell.LoadConfig($$"""{ "disableScreenSpaceSystemPrefix": "{{systemPrefixes}}", "disableScreenSpaceCameraModels": "{{models}}" }""");
        Application.Platform = platform;
        // The spaces here and the capitals and trailing space of the model differ from the listed
        // texts, and the rows with "Windows" must find a match all the same.
        SystemInfo.OperatingSystem = " Windows 11 ";
        SystemInfo.DeviceModel = "PIXEL ";
        var root = _shell.Boot.Owner;
        var other = Canvas(root, "Other");
        var wechat = Canvas(root, "Wechat");
        var uiCamera = new ViewObject("UICamera");
        var cameras = new ViewObject("Cameras");
        cameras.SetParent(root);
        uiCamera.SetParent(cameras);
        var camera = uiCamera.AddComponent<UICamera>();
        // Starts inactive, so an active camera afterwards can only come from the setup.
        uiCamera.SetActive(false);
        var main = new ViewObject("Main Camera").AddComponent<Camera>();
        Camera.Main = main;
        try
        {
            _shell.Boot.FixWebglCameraIssue();

            Assert.Equal(setUp ? RenderMode.ScreenSpaceCamera : RenderMode.ScreenSpaceOverlay, other.RenderMode);
            // The canvas named Wechat keeps its overlay mode in every row, even where its sibling
            // is changed.
            Assert.Equal(RenderMode.ScreenSpaceOverlay, wechat.RenderMode);
            // The helper sets no distance, so 100 is the untouched value and 20 the one given by
            // the setup.
            Assert.Equal(setUp ? 20f : 100f, other.PlaneDistance);
            Assert.Equal(setUp, uiCamera.ActiveSelf);
            // Without the setup the main camera may have no CameraStack at all; the null then
            // counts as not stacked.
            Assert.Equal(setUp, main.Owner.GetComponent<CameraStack>()?.cameraStack.Contains(camera) ?? false);
        }
        finally
        {
            // Camera.Main is static, and its object has no parent under the boot object, so both
            // are cleaned up here.
            Camera.Main = null;
            main.Owner.Destroy();
        }
    }

    private static Canvas Canvas(ViewObject root, string name)
    {
        var holder = new ViewObject(name);
        holder.SetParent(root);
        // The holder is inactive, so the setup has to reach canvases on inactive objects too.
        holder.SetActive(false);
        var canvas = holder.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        return canvas;
    }

    // Serves signed code and the lists; answers the entry fixture's start counter.
    private System.Reflection.PropertyInfo Serve(string entry, string game, string configMembers = "")
    {
        _shell.PackSigned(configMembers, entry, game);
        _shell.Lists(entry, game);
        // An earlier test may have loaded the fixture already. The copy is reused because a load
        // context refuses a second assembly of the same name, and because the static counter
        // belongs to one loaded copy.
        var loaded = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == game)
            ?? System.Runtime.Loader.AssemblyLoadContext.Default.LoadFromStream(new MemoryStream(CodeLoadingHarness.FixtureBytes(game)));
        var starts = loaded.GetType(Init.GameEntryType)!.GetProperty("Starts")!;
        // Starts from earlier tests would otherwise be counted too.
        starts.SetValue(null, 0);
        return starts;
    }
}
