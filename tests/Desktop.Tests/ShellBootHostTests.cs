/*
 * Boots BattleHost through the shell over the built StreamingAssets and checks the boot's log
 * lines, the joystick report and where the game assembly was loaded from. The constructor points
 * the process-wide paths, preferences and log at this test, and Dispose puts them back or clears
 * them. A test builds a host, calls RunUntilBattle to step it until the battle has a world, steps
 * further with Frame if needed, and ends with Finish.
 */
using System.Text.Json;
using Combat.Common.Components;
using Combat.Core;
using Engine.Content;
using Engine.DebugDrawing;
using Engine.Device;
using Engine.Input;
using Engine.Storage;
using Framework.Logging;
using Platform.Android;
using Platform.Config;
using Platform.Desktop;
using Shell;

namespace Desktop.Tests;

/// <summary>The desktop booting through the shell over the program's built content, in this process.</summary>
[Collection(ProcessWideState.Name)]
public sealed class ShellBootHostTests : IDisposable
{
    /// <summary>
    /// Bounds the boot in frames, beside the 60 seconds of real time in RunUntilBattle; whichever
    /// runs out first fails the test.
    /// </summary>
    private const int FrameLimit = 3000;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "shell-boot-" + Guid.NewGuid().ToString("N"));
    private readonly InputState _input = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the earlier consumer and
    /// not the recorder set there.
    /// </summary>
    private readonly ILogConsumer _previousConsumer = Log.Consumer;
    private readonly List<string> _lines = new();
    private BattleHost? _host;

    public ShellBootHostTests()
    {
        InputState.Current = _input;
        Application.Reset();
        Application.StreamingAssetsPath = Path.Combine(DesktopBuild.OutputFolder, "StreamingAssets");
        // Persistent data and preferences go into the test's own folder, so one run cannot see
        // what another one stored.
        Application.PersistentDataPath = Path.Combine(_folder, "persistent");
        Preferences.FilePath = Path.Combine(_folder, "preferences.json");
        ShippedResources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        // Static, like the override below, so a value left by an earlier test would steer this
        // boot.
        Init.Content = null;
        GlobalConfig.RemoteCatalogUrlOverrideOnce = null;
        Log.Consumer = new LineRecorder(_lines);
    }

    public void Dispose()
    {
        // Ends a host that a failed test left running. It comes first because the host still uses
        // the input state, the paths and the folder that are reset or deleted below.
        _host?.Finish(_ => { });
        Init.Content = null;
        GlobalConfig.RemoteCatalogUrlOverrideOnce = null;
        Log.Consumer = _previousConsumer;
        DebugDrawList.Current.Clear();
        InputState.Current = new InputState();
        Application.Reset();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_boot_reaches_the_sample_battle_loaded_from_signed_bytes_and_the_joystick_script_starts_with_it()
    {
        string report = Path.Combine(_folder, "report.json");
        _host = Host("--fixed-step", "--joystick", "right:20,up:20", "--report", report);

        int bootFrames = RunUntilBattle();
        // Forty frames cover the two spans of 20, counted from the battle's first frames and not
        // from the start of the boot.
        for (int frame = 0; frame < 40; frame++)
            Frame();
        // Must come before the report file is read below.
        Finish();

        Assert.InRange(bootFrames, 1, FrameLimit);
        string[] steps = ["[Init] Awake", "[Init] Not use patch", "[Init] Start loading GlobalConfig", "[Init] Loaded GlobalConfig",
            "[Init] InitPlatformApi start", "[Init] InitPlatformApi done", "[Init] Loading Dll", "[Init] Loading Aot",
            "[Init] Loading Dll. Mode: Clr", "[Init] Loaded Dll"];
        // Where keeps only lines that equal a step as a whole and Distinct keeps the first of
        // each, so this checks that all steps occur and in which order, whatever else is logged
        // between them.
        Assert.Equal(steps, _lines.Where(steps.Contains).Distinct());
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var runs = json.RootElement.GetProperty("input").EnumerateArray()
            .Select(run => (run.GetProperty("x").GetSingle(), run.GetProperty("y").GetSingle(), run.GetProperty("frames").GetInt32()));
        // Full spans of 20 frames show that the boot's frames used up none of the script.
        Assert.Equal([(1f, 0f, 20), (0f, 1f, 20)], runs);
    }

    [Fact]
    public void The_game_comes_from_bytes_that_the_signed_manifest_lists()
    {
        _host = Host("--fixed-step");
        RunUntilBattle();

        // The resource loader's class is defined in the game, so its type leads to the assembly
        // that is really running.
        var game = CombatContext.Instance!.resLoader.GetType().Assembly;
        Assert.Equal("SampleGame", game.GetName().Name);
        // Location is empty for an assembly loaded from a byte array; one loaded from a file would
        // give its path.
        Assert.Equal("", game.Location);
        Assert.NotNull(Framework.Assemblies.DllRunner.Instance.GetAssemblyType(Init.GameEntryType));
        Finish();
    }

    private void Finish()
    {
        _host?.Finish(_ => { });
        // Cleared so that Dispose does not finish the same host again.
        _host = null;
    }

    private static BattleHost Host(params string[] args)
    {
        Assert.True(DesktopOptions.TryParse(args, out var options, out var error), error);
        Assert.Null(CombatContext.Instance);
        // No content folder is passed; the shell finds its content through the paths set in the
        // constructor.
        return new BattleHost(options, bootShell: true);
    }

    // Frames until the outside game's battle has a world; file and loopback reads end on other threads, so real time passes too.
    private int RunUntilBattle()
    {
        var limit = DateTime.UtcNow.AddSeconds(60);
        for (int frame = 1; frame <= FrameLimit; frame++)
        {
            Frame();
            // Tested before the time limit, so a battle that begins in the last moment still
            // counts.
            if (CombatContext.Instance is { WorldCreated: true })
                return frame;
            Assert.True(DateTime.UtcNow < limit, "The boot did not reach the battle within 60 s: " + string.Join(" | ", _lines.TakeLast(5)));
            // Gives reads on other threads time to end; without it the 3000 frames could pass
            // before they do.
            Thread.Sleep(1);
        }
        Assert.Fail("The boot did not reach the battle within " + FrameLimit + " frames: " + string.Join(" | ", _lines.TakeLast(5)));
        // Not reached, as Assert.Fail throws, but the method needs a return value on this path.
        return -1;
    }

    private void Frame()
    {
        // Opens the input frame before the step, so the host's script writes into the current
        // frame.
        _input.BeginFrame();
        _host!.Step();
        DebugDrawList.Current.Clear();
    }

    private sealed class LineRecorder(List<string> lines) : ILogConsumer
    {
        /// <summary>
        /// Keeps the text alone, in the order of arrival; the tests compare it and the failure
        /// messages quote its last five lines.
        /// </summary>
        public void Consume(ILogConsumer.Level level, string msg, Exception? exception) => lines.Add(msg);
    }
}
