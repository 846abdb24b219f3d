using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Diagnostics;

namespace Engine.MonoGame;

/// <summary>
/// Xlib ends the process from its error handlers when the connection breaks (the window killed, the server gone) or
/// a request fails. These handlers tell the program first, once, so that it can still write what it was asked for;
/// the process then ends all the same.
/// </summary>
internal static unsafe partial class X11Errors
{
    private const string X11 = "libX11.so.6";

    private static Action<string>? _lost;
    private static int _told;

    /// <summary>Routes Xlib's fatal errors to <paramref name="lost"/>, which gets a short reason, on the main thread.</summary>
    public static void Install(Action<string> lost)
    {
        _lost = lost;
        XSetIOErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, int>)&OnConnectionLost);
        XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int>)&OnRequestFailed);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionLost(nint display)
    {
        Tell($"the X connection to {DisplayName} closed");
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnRequestFailed(nint display, XErrorEvent* error)
    {
        Tell($"X error {error->ErrorCode} on request {error->RequestCode} to {DisplayName}");
        return 0;
    }

    private static string DisplayName => Environment.GetEnvironmentVariable("DISPLAY") ?? "";

    // A second error while the first is being told (the screenshot needs the display too) ends the process at once.
    // No exception may cross back into Xlib, so one from the program is logged and the run still ends as failed.
    private static void Tell(string reason)
    {
        if (Interlocked.Exchange(ref _told, 1) == 0)
        {
            try
            {
                _lost?.Invoke(reason);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
        Environment.Exit(1);
    }

    [LibraryImport(X11)]
    private static partial nint XSetIOErrorHandler(nint handler);

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [LibraryImport(X11)]
    private static partial nint XSetErrorHandler(nint handler);
}
