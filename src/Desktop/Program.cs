using Desktop;
using Engine.MonoGame;
using Framework.Logging;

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

try
{
    var host = new BattleHost(options);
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
}
catch (Exception e)
{
    Log.Error($"The desktop program stopped: {e.Message}", e);
    return 1;
}
