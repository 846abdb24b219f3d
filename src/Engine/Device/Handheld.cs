namespace Engine.Device;

/// <summary>
/// The device's vibration service. The desktop has none, so a request goes nowhere unless a service is set (a phone
/// backend, or a test that records). Main thread only.
/// </summary>
public static class Handheld
{
    /// <summary>Takes (milliseconds, amplitude 0 to 255, whether to cancel a running vibration first).</summary>
    public static Action<long, int, bool>? VibrationService { get; set; }

    public static void Vibrate(long milliseconds, int amplitude, bool cancelRunning) =>
        VibrationService?.Invoke(milliseconds, amplitude, cancelRunning);
}
