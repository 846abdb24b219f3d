using Combat.Common.Components;
using Combat.Core;
using Combat.Motion.Components;
using Engine.Content;
using Engine.DebugDrawing;
using Engine.Device;
using Engine.Input;
using Engine.Storage;
using Framework.Logging;
using Platform.Api;
using Platform.Config;
using Shell;

namespace Desktop.Tests;

/// <summary>The desktop booting through the shell over the program's built content and booting again on a restart, in this process.</summary>
[Collection(ProcessWideState.Name)]
public sealed class ShellRestartTests : IDisposable
{
    private const int FrameLimit = 3000;
    private const string BattleStarted = "The sample battle started";
    private const string Restarting = "The application asked for a restart; the shell boots again.";
    // Generous: a boot takes about a second; a main thread blocked in the hand-over fails the test instead of the run.
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "shell-restart-" + Guid.NewGuid().ToString("N"));
    private readonly ILogConsumer _previousConsumer = Log.Consumer;
    private readonly LineRecorder _log = new();

    public ShellRestartTests()
    {
        Application.Reset();
        Application.StreamingAssetsPath = Path.Combine(DesktopBuild.OutputFolder, "StreamingAssets");
        Application.PersistentDataPath = Path.Combine(_folder, "persistent");
        Preferences.FilePath = Path.Combine(_folder, "preferences.json");
        ShippedResources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        Init.Content = null;
        // Tests never reach outside this machine.
        Init.FirstPingAddress = "";
        GlobalConfig.RemoteCatalogUrlOverrideOnce = null;
        Log.Consumer = _log;
    }

    public void Dispose()
    {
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
    public void A_restart_after_the_battle_began_boots_the_shell_again_and_the_battle_begins_once_more()
    {
        OnMainThread((host, input) =>
        {
            var first = RunUntilBattle(host, input, after: null);
            PlatformAPI.RestartApp();
            var second = RunUntilBattle(host, input, after: first);
            RunFrames(host, input, 30);
            Assert.NotSame(first, second);
        });

        Assert.Equal(2, _log.Count(line => line.StartsWith(BattleStarted, StringComparison.Ordinal)));
        Assert.Equal(2, _log.Count(line => line == "[Init] Loaded Dll"));
    }

    // The first boot is stopped where it stands: it neither removes the patch nor hands over into the second boot.
    [Theory]
    [InlineData("[Init] Loaded GlobalConfig")]
    [InlineData("[Init] Loading Dll. Mode: Clr")]
    [InlineData("[Init] Loaded Dll")]
    public void A_restart_during_the_boot_leaves_only_the_new_boot_running(string restartAt)
    {
        string patch = Path.Combine(Application.PersistentDataPath, "patch");
        Directory.CreateDirectory(patch);
        _log.RestartAt = restartAt;

        OnMainThread((host, input) =>
        {
            RunUntilBattle(host, input, after: null);
            RunFrames(host, input, 30);
        });

        string[] lines = _log.Lines();
        Assert.Contains(Restarting, lines);
        string[] afterRestart = lines[Array.IndexOf(lines, Restarting)..];
        Assert.Single(afterRestart, line => line.StartsWith(BattleStarted, StringComparison.Ordinal));
        Assert.Single(afterRestart, line => line == "[Init] Loaded Dll");
        Assert.DoesNotContain("[Init] Clear patch", lines);
        Assert.True(Directory.Exists(patch));
    }

    // Frames follow one another without a pause, so work that ends on another thread lands in a frame of its timing.
    [Fact]
    public void Two_fixed_step_boots_begin_the_battle_at_the_same_frame_and_play_the_same_frames()
    {
        var runs = new List<string>[2];
        for (int run = 0; run < runs.Length; run++)
        {
            var frames = runs[run] = new List<string>();
            OnMainThread((host, input) =>
            {
                for (int frame = 0; frame < 90; frame++)
                {
                    RunFrames(host, input, 1);
                    frames.Add(State(CombatContext.Instance));
                }
            });
        }

        Assert.Contains(runs[0], frame => frame.Length > 0);
        Assert.Equal(runs[0], runs[1]);
    }

    // Every placed entity's position and every unit's health, in iteration order; empty before the battle.
    private static string State(CombatContext? context)
    {
        if (context is not { WorldCreated: true })
            return "";
        var manager = context.World!.Manager;
        var placed = manager.Query().Read<LocalTranslation>().Build();
        var state = new System.Text.StringBuilder();
        foreach (var entity in placed.ToEntityArray())
        {
            state.Append(manager.GetComponent<LocalTranslation>(entity).Value).Append(';');
            if (manager.HasComponent<HealthData>(entity))
                state.Append(manager.GetComponent<HealthData>(entity).hp).Append(';');
        }
        return state.ToString();
    }

    // The host steps on a thread of its own, as the program's main thread, so that a blocked boot ends the test.
    private void OnMainThread(Action<BattleHost, InputState> run)
    {
        Exception? failure = null;
        var main = new Thread(() =>
        {
            try
            {
                var input = new InputState();
                InputState.Current = input;
                Assert.True(DesktopOptions.TryParse(["--fixed-step"], out var options, out var error), error);
                Assert.Null(CombatContext.Instance);
                var host = new BattleHost(options, bootShell: true);
                try
                {
                    run(host, input);
                }
                finally
                {
                    host.Finish(_ => { });
                }
            }
            catch (Exception e)
            {
                failure = e;
            }
        })
        { IsBackground = true, Name = "Main" };
        main.Start();

        Assert.True(main.Join(Timeout), "The main thread was still blocked after " + Timeout.TotalSeconds + " s: " + _log.Last());
        if (failure != null)
            throw new Xunit.Sdk.XunitException("The boot failed: " + failure + Environment.NewLine + _log.Last());
        Assert.Null(CombatContext.Instance);
    }

    // Frames until a battle other than the one given has a world; downloads end on other threads, so real time passes too.
    private CombatContext RunUntilBattle(BattleHost host, InputState input, CombatContext? after)
    {
        for (int frame = 1; frame <= FrameLimit; frame++)
        {
            RunFrames(host, input, 1);
            if (CombatContext.Instance is { WorldCreated: true } context && context != after)
                return context;
            Thread.Sleep(1);
        }
        throw new Xunit.Sdk.XunitException("The boot did not reach the battle within " + FrameLimit + " frames: " + _log.Last());
    }

    private void RunFrames(BattleHost host, InputState input, int count)
    {
        for (int frame = 0; frame < count; frame++)
        {
            if (_log.TakeRestart())
                PlatformAPI.RestartApp();
            input.BeginFrame();
            host.Step();
            DebugDrawList.Current.Clear();
        }
    }

    // Lines may come from other threads; the restart is asked for between frames, once the line was logged.
    private sealed class LineRecorder : ILogConsumer
    {
        private readonly List<string> _lines = new();
        private bool _restartDue;

        public string? RestartAt { get; set; }

        public void Consume(ILogConsumer.Level level, string msg, Exception? exception)
        {
            lock (_lines)
            {
                _lines.Add(exception == null ? msg : msg + " " + exception.Message);
                if (msg == RestartAt)
                {
                    RestartAt = null;
                    _restartDue = true;
                }
            }
        }

        public bool TakeRestart()
        {
            lock (_lines)
            {
                bool due = _restartDue;
                _restartDue = false;
                return due;
            }
        }

        public string[] Lines()
        {
            lock (_lines)
                return _lines.ToArray();
        }

        public int Count(Func<string, bool> match) => Lines().Count(match);

        public string Last() => string.Join(" | ", Lines().TakeLast(8));
    }
}
