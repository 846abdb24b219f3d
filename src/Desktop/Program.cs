using System.Runtime.InteropServices;
using Desktop;
using Engine.Device;
using Engine.MonoGame;
using Framework.Logging;
using Shell.Contracts;

if (!DesktopOptions.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine(error);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}

using var log = new DesktopLog(AppContext.BaseDirectory, options.Verbose, Console.Error);
try
{
    var video = VideoSystem.Start();
    if (video.Failure is { } noVideo)
    {
        log.Failure(noVideo);
        return 1;
    }
    if (video.FellBackOffscreen && options.Frames == null)
        Log.Warn($"No window is visible: SDL found no display and draws off-screen ({video.Driver}); set DISPLAY to a display you can see, or give --frames N so that the run ends by itself.");

    Engine.Rendering.Font.Baker = FontAtlas.Create;
    LaunchOptions.Current = new CommandLineLaunchOptions(args);
    var host = new BattleHost(options, ShipsTheGame(), log);
    // Ctrl+C or a termination request ends the run like closing the window, so the screenshot and report are written.
    using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Close);
    using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Close);
    var settings = new WindowSettings
    {
        Title = "Wave survival",
        // Fixed-step runs are for tests: they go as fast as frames are made.
        VSync = !options.FixedStep,
        JoystickFromDevices = options.Joystick == null,
    };
    using var window = new DesktopWindow(settings, host);
    window.Run();
    return host.ExitCode;

    // The build ships the outside game as content and code beside the program; without them the built-in empty battle runs.
    static bool ShipsTheGame()
    {
        string lists = Path.Combine(Application.StreamingAssetsPath, "hotfixDlls.txt");
        string bundles = Path.Combine(Application.StreamingAssetsPath, "bundles", "settings.json");
        if (File.Exists(lists) && File.Exists(bundles))
            return true;
        Log.Warn($"The game's content is missing in {Application.StreamingAssetsPath}; the built-in empty battle runs instead.");
        return false;
    }

    // The close waits for the frame in hand, but a frame that does not end in time does not hold the request up.
    void Close(PosixSignalContext signal)
    {
        signal.Cancel = true;
        host.RequestClose();
        host.Shutdown.Serve(signal.Signal.ToString(), host.Frames);
    }
}
catch (Exception e) when (VideoSystem.DescribeDeviceFailure(e) is { } noDevice)
{
    Log.Error(noDevice, e);
    return 1;
}
catch (Exception e)
{
    Log.Error($"The desktop program stopped: {e.Message}", e);
    return 1;
}
