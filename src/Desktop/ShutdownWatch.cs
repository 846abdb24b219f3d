using System.Globalization;
using Framework.Logging;

namespace Desktop;

/// <summary>
/// Serves a request to end the program within a bound, even while a frame is busy: the request asks the window to
/// close after the frame in hand, and when the main loop has not begun to close once <see cref="Grace"/> has passed,
/// the process ends at once, without the report and screenshot that closing writes. Safe from any thread.
/// </summary>
internal sealed class ShutdownWatch(TimeSpan grace, Action<int> exit)
{
    /// <summary>How long a request waits for the frame in hand; with the closing itself it stays within a second.</summary>
    public static readonly TimeSpan DefaultGrace = TimeSpan.FromMilliseconds(600);

    private readonly ManualResetEventSlim _closing = new();

    public TimeSpan Grace { get; } = grace;

    /// <summary>The main loop has begun to close; requests from now on are left to it.</summary>
    public void ClosingBegan() => _closing.Set();

    /// <summary>
    /// Waits, on the requesting thread, for the main loop to begin closing. True when it did within the grace;
    /// otherwise one line says so and the process ends with code 1.
    /// </summary>
    public bool Serve(string request, int framesDone)
    {
        if (_closing.Wait(Grace))
            return true;
        Log.Error(string.Format(CultureInfo.InvariantCulture,
            "{0} came after frame {1}, and the frame after it had not ended {2} ms later; the program ends now, without its report and screenshot.",
            request, framesDone, (int)Grace.TotalMilliseconds));
        exit(1);
        return false;
    }
}
