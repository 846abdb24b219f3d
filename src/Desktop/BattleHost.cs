using System.Numerics;
using Combat.Core;
using ContentServer;
using Engine;
using Engine.DebugDrawing;
using Engine.Device;
using Engine.Input;
using Engine.Loop;
using Engine.MonoGame;
using Engine.Rendering;
using Engine.Scene;
using Framework.Logging;
using Platform.Config;
using Platform.Desktop;
using Shell;

namespace Desktop;

/// <summary>
/// The desktop program's frame: step the engine's main loop (which runs the boot and, once it has handed over, the
/// outside game's update), update the combat world (whose sprite systems fill the sprite draw list), and draw the
/// debug view over it while it is switched on. Booting the shell, the program comes up as a device does: platform
/// start-up, content update, code loading, then the outside game starts its battle; a restart the game asks for boots
/// the shell again. Without the shell the host makes the context itself, with the built-in loader, and owns it.
/// </summary>
internal sealed class BattleHost : IWindowHost
{
    private const int FixedFramesPerSecond = 60;
    // Half the visible height in world units; the built-in arena fits inside it on a portrait screen.
    private const float CameraSize = 10f;
    public const Key DebugViewKey = Key.F3;
    // The pace of the loading view's fake progress: the shell boots from the shipped content in well under a second.
    private const float BootEstimateSeconds = 1f;

    private readonly DesktopOptions _options;
    private readonly ManualClock? _fixedClock;
    private readonly FirstFrameClock? _realClock;
    private readonly MainLoop _loop;
    private readonly Camera _camera;
    private readonly BattleDebugView _view = new();
    // Takes the debug view's shapes while it is hidden, so the view still does its bookkeeping but draws nothing.
    private readonly DebugDrawList _hiddenView = new();
    private bool _showDebugView;
    private readonly BuffOverlay _buffs = new();
    private readonly RateMeter _framesPerSecond = new();
    private readonly RateMeter _ticksPerSecond = new();
    private readonly InputTrace _input = new();
    // Opens over the battle with its key in builds that have it; its script counts the battle's frames.
    private readonly DeveloperPanel _panel;
    private readonly CombatContext? _ownedContext;
    private readonly LoopbackContentServer? _contentServer;
    private readonly DesktopLog? _log;
    private ViewObject? _platformBoot;
    private Init? _boot;
    private volatile bool _restartRequested;
    private int _frames;
    // Frames that began with a battle running; the joystick script and the input trace count from the battle's start.
    private int _battleFrames;
    private long _ticks;
    private TimeSpan _lastFrameRealtime;
    private volatile bool _closeRequested;

    /// <summary>
    /// Boots the shell over the program's shipped content (and the loopback content server when the options ask for
    /// it), or starts the built-in empty battle when <paramref name="bootShell"/> is false and no combat context exists.
    /// </summary>
    public BattleHost(DesktopOptions options, bool bootShell, DesktopLog? log = null)
    {
        _options = options;
        _log = log;
        _showDebugView = options.DebugView;
        _panel = new DeveloperPanel(options.PanelScript);
        _fixedClock = options.FixedStep ? new ManualClock() : null;
        _realClock = options.FixedStep ? null : new FirstFrameClock();
        // A fixed-step frame waits for requests in flight, so a download lands in the same frame however long it takes.
        _loop = new MainLoop(_fixedClock ?? (IFrameClock)_realClock!) { WaitsForWork = options.FixedStep };
        MainLoop.Current = _loop;
        _lastFrameRealtime = _loop.Realtime;
        EngineRandom.InitState(options.Seed);
        _camera = CreateCamera();
        Camera.Main = _camera;
        if (bootShell)
        {
            if (options.ContentServer)
                _contentServer = StartContentServer();
            BootShell();
        }
        else if (CombatContext.Instance == null)
        {
            _platformBoot = new ViewObject("Global");
            DesktopPlatform.Start(_platformBoot);
            CombatContext.Init(new BuiltInResourceLoader());
            _ownedContext = CombatContext.Instance!;
            _ownedContext.CreateWorld();
            _ownedContext.MainCamera = _camera;
            _ownedContext.cameraPivot = _camera.Owner.Parent;
            // The camera eases to the base size the outside game gives; the built-in battle keeps the one it opened with.
            _ownedContext.GlobalConfig.cameraSize = CameraSize;
            if (_ownedContext.resLoader.GetMapController() is { } map)
                _ownedContext.MapArea = map.AreaValue;
            Log.Info($"Built-in battle started with seed {options.Seed}.");
        }
    }

    /// <summary>The address the content server answers at, when it runs.</summary>
    internal string? ContentServerUrl => _contentServer?.BaseUrl;

    /// <summary>0 after a clean run; 1 when the boot failed, the screenshot or the report could not be written or the window was lost.</summary>
    public int ExitCode { get; private set; }

    public void Update(DesktopWindow window)
    {
        // A close can come at any frame, from a signal or a lost display, so with a screenshot asked for every frame is kept.
        window.KeepFrame = _options.ScreenshotPath != null;
        window.Overlay = Step();
    }

    /// <summary>One frame of the program, without the window's part; returns what the overlay shows.</summary>
    internal OverlayValues Step()
    {
        _realClock?.Start();
        AdvanceFixedClock();
        if (_restartRequested)
            Restart();
        var input = InputState.Current;
        bool battle = CombatContext.Instance is { WorldCreated: true };
        if (battle && _options.Joystick != null)
            input.Joystick = _options.Joystick.DirectionAt(_battleFrames);
        if (battle)
            _options.Keys?.Apply(input, _battleFrames);
        if (battle && input.WasPressed(Key.Escape))
            CombatContext.Instance!.IsPaused = !CombatContext.Instance.IsPaused;
        _loop.Step();
        ReleaseConsoleAfterBoot();

        long ticks = 0;
        var context = CombatContext.Instance;
        if (context != null)
        {
            if (_ownedContext != null)
                context.input = context.DisableJoystick ? default : input.Joystick;
            ticks = UpdateWorld(context, _loop.DeltaTime);
            if (battle)
                _input.Add(context.input, context.playerPos);
            if (input.WasPressed(DebugViewKey))
                _showDebugView = !_showDebugView;
            _view.Draw(context, _camera, _showDebugView ? DebugDrawList.Current : _hiddenView);
            _hiddenView.Clear();
            // The built-in battle has no ground and no units: its arena's outline is what shows of it.
            if (!_showDebugView && _ownedContext != null)
                BattleDebugView.DrawArea(context.MapArea, _camera.ViewCenter, _camera.ViewHalfExtents, DebugDrawList.Current);
            // The pause shows over the sprites whether or not the debug view is on.
            if (!_showDebugView && context.IsPaused)
                BattleDebugView.DrawPaused(DebugDrawList.Current, Screen.Width);
            // The built-in battle has no hero, so its result says nothing; a game's battle shows how it ended.
            if (battle && _ownedContext == null)
                BattleDebugView.DrawResult(DebugDrawList.Current, Screen.Width, Screen.Height, context.GameResult);
            _buffs.Draw(context, DebugDrawList.Current);
        }
        if (battle)
        {
            _panel.Step(input);
            _battleFrames++;
        }
        _frames++;
        _ticks += ticks;
        var now = _loop.Realtime;
        var frameTime = now - _lastFrameRealtime;
        _lastFrameRealtime = now;
        _framesPerSecond.Add(frameTime, 1);
        _ticksPerSecond.Add(frameTime, ticks);
        return new OverlayValues(_framesPerSecond.PerSecond, _ticksPerSecond.PerSecond, EntityCount(context));
    }

    /// <summary>Asks for the window to close after the frame being made; safe from any thread, such as a signal's.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>True once the frames asked for have run or a close was requested.</summary>
    internal bool IsDone => _closeRequested || (_options.Frames is int limit && _frames >= limit);

    public void Drawn(DesktopWindow window)
    {
        if (IsDone)
            window.Close();
    }

    public void Closing(DesktopWindow window)
    {
        Shutdown.ClosingBegan();
        Finish(window.SaveScreenshot);
    }

    /// <summary>Ends the program within a bound when a close is requested while a frame is busy.</summary>
    public ShutdownWatch Shutdown { get; } = new(ShutdownWatch.DefaultGrace, Environment.Exit);

    /// <summary>Frames run to their end so far.</summary>
    internal int Frames => _frames;

    /// <summary>
    /// The one line that the window was lost, then the report and the screenshot that were asked for, as far as they
    /// can still be written; the run counts as failed.
    /// </summary>
    public void DisplayLost(DesktopWindow window, string reason)
    {
        ExitCode = 1;
        Shutdown.ClosingBegan();
        Log.Error($"The window was lost ({reason}) after frame {_frames}; start the program again on a running display.");
        Finish(window.SaveScreenshot, quiet: true);
    }

    /// <summary>
    /// Writes the report and the screenshot that were asked for, the report first since it needs no display, then
    /// drops what the host made. When quiet, only what could not be written is logged.
    /// </summary>
    internal void Finish(Action<string> saveScreenshot, bool quiet = false)
    {
        // The boot told its failure when it failed; the run ends failed unless a restart booted again since.
        if (_boot is { BootFailure: not null })
            ExitCode = 1;
        _log?.ReleaseConsole(_boot is { BootFailure: not null } ? "Error: " + Init.BootFailedStart : null);
        if (_options.ReportPath is { } report)
        {
            var context = CombatContext.Instance;
            var summary = new RunReport(_frames, _ticks, EntityCount(context), _options.Seed, _options.FixedStep, context?.IsPaused ?? false,
                context?.playerPos, _input);
            TryWrite("report", "--report", report, () => summary.Write(report), quiet);
        }
        if (_options.ScreenshotPath is { } screenshot)
            TryWrite("screenshot", "--screenshot", screenshot, () => saveScreenshot(screenshot), quiet);
        // The boot object's destroy hook lets the outside game end its battle.
        _platformBoot?.Destroy();
        _platformBoot = null;
        if (_ownedContext != null && CombatContext.Instance == _ownedContext)
            _ownedContext.Dispose();
        _contentServer?.Dispose();
        CameraRoot.Destroy();
    }

    // A boot that fails tells it in one line; what failed on the way waits until then, and goes to the console only
    // when the boot comes through (a battle starts).
    private void ReleaseConsoleAfterBoot()
    {
        if (_boot is { BootFailure: not null })
            _log?.ReleaseConsole("Error: " + Init.BootFailedStart);
        else if (CombatContext.Instance is { WorldCreated: true })
            _log?.ReleaseConsole(null);
    }

    private void BootShell()
    {
        _log?.HoldConsole();
        _battleFrames = 0;
        if (_options.FirstPingAddress is { } ping)
            Init.FirstPingAddress = ping;
        var boot = StartScene.Build(_camera, estimateTime: BootEstimateSeconds, beforeWake: bootObject =>
        {
            var bridge = DesktopPlatform.Prepare(bootObject);
            bridge.RestartRequested += () => _restartRequested = true;
            if (_contentServer != null)
                GlobalConfig.RemoteCatalogUrlOverrideOnce = _contentServer.BaseUrl;
        });
        _platformBoot = boot.Owner;
        _boot = boot;
    }

    // As a device starts the application again: the boot object goes (and with it the outside game's battle), the
    // shell boots anew in the same window.
    private void Restart()
    {
        _restartRequested = false;
        Log.Info("The application asked for a restart; the shell boots again.");
        _platformBoot?.Destroy();
        CombatContext.Instance?.Dispose();
        BootShell();
    }

    private static LoopbackContentServer StartContentServer()
    {
        // The build writes the served set beside the streaming assets.
        string served = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(Application.StreamingAssetsPath))!, "ServedContent");
        if (!Directory.Exists(served))
            throw new DirectoryNotFoundException($"--content-server serves {served}, which the build writes; build the program first.");
        var server = LoopbackContentServer.Start(served);
        Log.Info($"The content server serves {served} at {server.BaseUrl}.");
        return server;
    }

    // The pivot carries the camera, so destroying it drops both.
    private ViewObject CameraRoot => _camera.Owner.Parent ?? _camera.Owner;

    // The clock reads frame n at exactly n / 60 s, so sixty fixed frames make one second without drift.
    private void AdvanceFixedClock()
    {
        if (_fixedClock == null)
            return;
        long target = (_frames + 1L) * TimeSpan.TicksPerSecond / FixedFramesPerSecond;
        _fixedClock.Advance(TimeSpan.FromTicks(target) - _fixedClock.Elapsed);
    }

    private static long UpdateWorld(CombatContext context, float frameSeconds)
    {
        if (!context.WorldCreated)
            return 0;
        var world = context.World!;
        var tick = EcbSystems.GetCombatSystemGroup(world);
        long before = tick.PassCount;
        world.Update(frameSeconds);
        return tick.PassCount - before;
    }

    private static int EntityCount(CombatContext? context) =>
        context is { WorldCreated: true } ? context.World!.Manager.EntityCount : 0;

    private static Camera CreateCamera()
    {
        var pivot = new ViewObject("CameraPivot");
        // Height above the arena does not change an orthographic picture; it keeps the camera off the ground plane.
        var view = new ViewObject("Main Camera") { LocalPosition = new Vector3(0f, 20f, 0f) };
        view.SetParent(pivot);
        var camera = view.AddComponent<Camera>();
        camera.OrthographicSize = CameraSize;
        // Shakes move the camera on the arena plane, around the place the pivot holds.
        pivot.AddComponent<Combat.Presentation.Views.CameraShake>().close2D = view;
        return camera;
    }

    private void TryWrite(string what, string option, string path, Action write, bool quiet)
    {
        try
        {
            write();
            if (!quiet)
                Log.Info($"The {what} was written to {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            Log.Error($"The {what} could not be written to {path} ({e.Message}); give {option} a path in a folder this user may write.", e);
            ExitCode = 1;
        }
    }

    // Real time from the first frame on, so the time the window takes to open is not the first frame's duration.
    private sealed class FirstFrameClock : IFrameClock
    {
        private readonly System.Diagnostics.Stopwatch _stopwatch = new();

        public TimeSpan Elapsed => _stopwatch.Elapsed;

        public void Start() => _stopwatch.Start();
    }
}
