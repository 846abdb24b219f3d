using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Diagnostics;

namespace Engine.MonoGame;

/// <summary>
/// ALSA prints every failure of its configuration to standard error, about eight lines on a machine without a sound
/// card, before the audio system reports that it has no device. Its lines go to the engine's log as plain entries
/// instead, with their format unfilled (the arguments cannot be read from a managed handler).
/// </summary>
internal static unsafe class AlsaErrors
{
    private static int _installed;

    /// <summary>Routes ALSA's error lines to the log; does nothing where ALSA is not present.</summary>
    public static void RouteToLog()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _installed, 1) != 0)
            return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa))
            return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            return;
        ((delegate* unmanaged[Cdecl]<nint, int>)setHandler)((nint)(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>)&OnError);
    }

    // ALSA's handler is variadic; the named arguments come first, so a handler that takes only them reads them right.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnError(byte* file, int line, byte* function, int error, byte* format)
    {
        try
        {
            EngineLog.Log($"ALSA lib {Text(file)}:{line}:({Text(function)}) {Text(format)}");
        }
        catch (Exception)
        {
            // Nothing may cross back into ALSA; a line that cannot be logged is dropped.
        }
    }

    private static string Text(byte* text) => Marshal.PtrToStringUTF8((nint)text) ?? "";
}
