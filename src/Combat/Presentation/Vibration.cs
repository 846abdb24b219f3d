using Engine.Device;

namespace Combat.Presentation;

/// <summary>The phone's vibration; elsewhere a request does nothing.</summary>
public static class Vibration
{
    /// <summary>On a mobile platform, vibrates for <paramref name="milliseconds"/> at <paramref name="amplitude"/> (0 to 1) without cancelling a running vibration.</summary>
    public static void Vibrate(long milliseconds, float amplitude)
    {
        if (Application.Platform is not (RuntimePlatform.Android or RuntimePlatform.IPhonePlayer))
            return;
        Handheld.Vibrate(milliseconds, (int)(amplitude * 255f), cancelRunning: false);
    }
}
