/*
 * Stands between the window and the battle host, and the _battle field decides which of them a
 * callback serves. While it is null, Update steps this host's own main loop and counts loading
 * frames, and Drawn checks that count. When the count is reached, Drawn removes the loading window
 * and creates the battle host, and from then on the window callbacks are passed on to it. The
 * change happens once and is never undone. A close request or a lost display during loading is
 * handled here, without a battle being started.
 */
using Engine.Loop;
using Engine.MonoGame;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Framework.Logging;
using Platform.Config;
using Shell;
using Shell.Localization;

namespace Desktop;

/// <summary>
/// Shows the shell's loading window for a number of frames before the battle: version, fake progress, the ping
/// line and boot texts in the configured language; then it removes the window and hands the frames to the battle
/// host, whose frame count starts there. The developer panel's key works over the battle.
/// </summary>
internal sealed class LoadingFirstHost : IWindowHost
{
    private readonly DesktopOptions _options;
    private readonly Func<BattleHost> _startBattle;
    /// <summary>
    /// Null unless the run is fixed-step; otherwise the loop reads a stopwatch and Update has
    /// nothing to advance.
    /// </summary>
    private readonly ManualClock? _clock;
    private readonly MainLoop _loop;
    private readonly DeveloperPanel _panel;
    private ViewObject? _canvas;
    private ViewObject? _boot;
    private Init? _init;
    private BattleHost? _battle;
    private int _loadingFrames;
    private int _exitCode;
    /// <summary>
    /// Volatile because RequestClose may run on another thread than the window's frames, and Drawn
    /// must see the change.
    /// </summary>
    private volatile bool _closeRequested;

    public LoadingFirstHost(DesktopOptions options, Func<BattleHost> startBattle)
    {
        _options = options;
        _startBattle = startBattle;
        _panel = new DeveloperPanel(options.PanelScript);
        _clock = options.FixedStep ? new ManualClock() : null;
        _loop = new MainLoop(_clock ?? (IFrameClock)new StopwatchClock());
        // Set before either branch below, so whatever they start finds this loop as the current
        // one.
        MainLoop.Current = _loop;
        if (options.LoadingFrames > 0)
            OpenLoadingWindow();
        else
            _battle = _startBattle();
    }

    public int ExitCode => _battle?.ExitCode ?? _exitCode;

    public void RequestClose()
    {
        _closeRequested = true;
        _battle?.RequestClose();
    }

    public void Update(DesktopWindow window)
    {
        if (_battle != null)
        {
            _battle.Update(window);
            // Stepped after the battle's update, and not at all while loading.
            _panel.Step(Engine.Input.InputState.Current);
            return;
        }
        // The clock must move before the step, or a fixed-step frame would see no time pass.
        _clock?.Advance(TimeSpan.FromSeconds(1.0 / 60));
        _loop.Step();
        _loadingFrames++;
        // With 120 loading frames the message changes in frame 60. With one frame the half is 0,
        // which the count has already passed, so it never changes.
        if (_loadingFrames == _options.LoadingFrames / 2 && _init?.View is { } view)
            view.Message = LanguageTexts.Text(9);
    }

    public void Drawn(DesktopWindow window)
    {
        if (_battle != null)
        {
            _battle.Drawn(window);
            return;
        }
        // Tested before the frame count, so a request in the last loading frame still closes the
        // window instead of starting the battle. The window then calls Closing, which removes the
        // loading objects.
        if (_closeRequested)
        {
            window.Close();
            return;
        }
        if (_loadingFrames < _options.LoadingFrames)
            return;
        if (_options.LoadingScreenshotPath is { } path)
            SaveLoadingScreenshot(window, path);
        // The loading objects go before the battle is created; the battle gets its first Update
        // with the next frame.
        CloseLoadingWindow();
        _battle = _startBattle();
    }

    public void Closing(DesktopWindow window)
    {
        if (_battle != null)
            _battle.Closing(window);
        else
            CloseLoadingWindow();
    }

    public void DisplayLost(DesktopWindow window, string reason)
    {
        if (_battle != null)
        {
            _battle.DisplayLost(window, reason);
            return;
        }
        _exitCode = 1;
        Log.Error($"The window was lost ({reason}) while the loading window showed; start the program again on a running display.");
        CloseLoadingWindow();
    }

    /// <summary>
    /// Builds the canvas and window first, then the boot object that drives them. For 120 loading
    /// frames the estimate is 120 / 60 * 1.25 = 2.5 seconds, against 2 seconds shown at 60 frames a
    /// second.
    /// </summary>
    private void OpenLoadingWindow()
    {
        _canvas = new ViewObject("LoadingCanvas");
        _canvas.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        var window = UITemplate.LoadShipped(Init.LoadingPrefabName)
            ?? throw new InvalidOperationException($"The resource {Init.LoadingPrefabName} is missing beside the program; rebuild it.");
        window.SetParent(_canvas);
        _boot = new ViewObject("Init");
        // Kept inactive until its window and estimate are assigned, so that activation finds both
        // filled in.
        _boot.SetActive(false);
        _init = _boot.AddComponent<Init>();
        _init.loadingWindow = window;
        // The bar should not fill before the battle starts, so the boot is expected to take a little longer.
        _init.estimateTime = _options.LoadingFrames / 60f * 1.25f;
        _boot.SetActive(true);
        // Must come before the uses of View below, which assume that it exists.
        _init.EnsureLoadingView();
        _init.View!.Show();
        _init.StartPing();
        GlobalConfig.Load(ShowBootTexts);
    }

    private void ShowBootTexts(bool configLoaded)
    {
        string language = GlobalConfig.Production?.language ?? "";
        try
        {
            LanguageTexts.Load(Engine.Content.ShippedResources.LoadText("InitTexts")?.Text ?? "", language, GlobalConfig.DefaultLocal);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IndexOutOfRangeException)
        {
            // A text table that cannot be read is only logged, and the boot continues; exceptions
            // of other types pass through.
            Log.Error("failed to load init texts", e);
        }
        if (!configLoaded)
            Log.Warn("The global configuration did not load; the boot texts show in the default language.");
        // _init is null once CloseLoadingWindow has run, so a callback arriving after that touches
        // no view.
        if (_init?.View is not { } view)
            return;
        view.SetupTexts();
        view.Message = LanguageTexts.Text(5);
        _init.StartFakeLoading();
    }

    /// <summary>
    /// Stops the running work before destroying what it uses, then clears the fields. A second call
    /// does nothing, which matters because DisplayLost and Closing can both reach it.
    /// </summary>
    private void CloseLoadingWindow()
    {
        if (_init != null)
        {
            _init.StopFakeLoading();
            _init.StopPing();
            _init.DestroyLoading();
        }
        _boot?.Destroy();
        _canvas?.Destroy();
        _init = null;
        _boot = null;
        _canvas = null;
    }

    private void SaveLoadingScreenshot(DesktopWindow window, string path)
    {
        try
        {
            window.SaveScreenshot(path);
            Log.Info($"The loading screenshot was written to {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"The loading screenshot could not be written to {path} ({e.Message}); give --loading-screenshot a path in a folder this user may write.", e);
            _exitCode = 1;
        }
    }
}
