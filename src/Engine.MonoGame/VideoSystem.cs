using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.MonoGame;

/// <summary>
/// SDL's video system, started before the first window so that a missing display is told in one line before anything
/// else happens, and so that the program knows whether its window can be seen. Main thread only.
/// </summary>
public static partial class VideoSystem
{
    public const string NoDisplay = "no display found: set DISPLAY or run under xvfb-run -a";

    private const string Sdl = "SDL2";
    private const uint InitVideo = 0x20;
    private static readonly string[] OffscreenDrivers = ["offscreen", "dummy"];

    private static VideoStart? _started;

    static VideoSystem() => NativeLibrary.SetDllImportResolver(typeof(VideoSystem).Assembly, ResolveSdl);

    /// <summary>
    /// Starts SDL's video once and tells which driver it took, or the one line that says why none could start. Unless
    /// a driver is asked for, SDL tries X11 when a display is named, then its off-screen driver, the one it would end on.
    /// </summary>
    public static VideoStart Start()
    {
        if (_started is { } started)
            return started;
        bool noDisplay = IsUnset("DISPLAY") && IsUnset("WAYLAND_DISPLAY");
        string? asked = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER");
        // Probing Wayland without a compositor named prints to the console; the off-screen driver is where SDL ends.
        if (IsUnset("WAYLAND_DISPLAY") && string.IsNullOrEmpty(asked))
            SDL_SetHint("SDL_VIDEODRIVER", noDisplay ? "offscreen" : "x11,offscreen");
        if (SDL_InitSubSystem(InitVideo) != 0)
        {
            string reason = Marshal.PtrToStringUTF8(SDL_GetError()) ?? "";
            _started = new VideoStart(null, false, noDisplay ? NoDisplay : DisplayFailure(reason, asked));
            return _started;
        }
        string driver = Marshal.PtrToStringUTF8(SDL_GetCurrentVideoDriver()) ?? "";
        bool offscreen = Array.IndexOf(OffscreenDrivers, driver) >= 0;
        _started = new VideoStart(driver, offscreen && !string.Equals(asked, driver, StringComparison.OrdinalIgnoreCase), null);
        return _started;
    }

    /// <summary>
    /// The one line for an exception that says no graphics device could be made on the driver <see cref="Start"/>
    /// took; none for any other exception.
    /// </summary>
    public static string? DescribeDeviceFailure(Exception e)
    {
        if (e is not NoSuitableGraphicsDeviceException)
            return null;
        bool noDisplay = IsUnset("DISPLAY") && IsUnset("WAYLAND_DISPLAY");
        if (noDisplay)
            return NoDisplay;
        string where = _started?.Driver is { } driver ? $"the {driver} video driver of display {DisplayName()}" : $"display {DisplayName()}";
        string reason = Marshal.PtrToStringUTF8(SDL_GetError()) is { Length: > 0 } error ? $" ({error})" : "";
        return $"no OpenGL device could be made on {where}{reason}: install Mesa's OpenGL drivers (libgl1 libglx-mesa0 libgl1-mesa-dri)";
    }

    private static string DisplayFailure(string reason, string? asked)
    {
        string check = string.IsNullOrEmpty(asked) ? "DISPLAY" : "DISPLAY and SDL_VIDEODRIVER";
        return $"the display {DisplayName()} could not be opened ({reason}): check {check}, or run under xvfb-run -a";
    }

    private static string DisplayName() =>
        Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } x11 ? x11 : Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") ?? "";

    private static bool IsUnset(string name) => string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name));

    // The same file MonoGame loads, so both talk to one SDL.
    private static IntPtr ResolveSdl(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (name != Sdl)
            return IntPtr.Zero;
        string file = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        string root = AppContext.BaseDirectory;
        foreach (string folder in new[] { Path.Combine(root, "runtimes", RuntimeInformation.RuntimeIdentifier, "native"), Path.Combine(root, "runtimes", "osx", "native"), root })
        {
            if (NativeLibrary.TryLoad(Path.Combine(folder, file), out var handle))
                return handle;
        }
        return NativeLibrary.TryLoad(file, assembly, searchPath, out var system) ? system : IntPtr.Zero;
    }

    [LibraryImport(Sdl)]
    private static partial int SDL_InitSubSystem(uint flags);

    [LibraryImport(Sdl)]
    private static partial IntPtr SDL_GetCurrentVideoDriver();

    [LibraryImport(Sdl)]
    private static partial IntPtr SDL_GetError();

    [LibraryImport(Sdl, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SDL_SetHint(string name, string value);
}

/// <summary>
/// How SDL's video started: the driver it took, whether that driver draws off-screen without having been asked for,
/// so no window can be seen, or the one line that says why none could start.
/// </summary>
public sealed record VideoStart(string? Driver, bool FellBackOffscreen, string? Failure);
