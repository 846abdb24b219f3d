using System.Collections;
using System.Globalization;
using Engine.Device;
using Engine.Loop;
using Engine.Network;
using Shell.Ping;

namespace Shell;

public sealed partial class Init
{
    public const float PingIntervalSeconds = 3f;
    public const float PingDisplaySeconds = 2f;
    public const int SlowPingMs = 200;

    private HttpPing? _httpPing1;
    private HttpPing? _httpPing2;
    private Routine? _ping;

    /// <summary>
    /// The address of the first ping target, a public web site's home page over HTTPS. Empty leaves the first pinger
    /// out and its time shows as 0; an address that cannot be reached shows as a failed ping.
    /// </summary>
    public static string FirstPingAddress { get; set; } = DefaultFirstPingAddress;

    public const string DefaultFirstPingAddress = "https://example.com/";

    internal HttpPing? HttpPing1 => _httpPing1;

    internal HttpPing? HttpPing2 => _httpPing2;

    /// <summary>Starts both pingers and the display, unless the display already runs.</summary>
    public void StartPing()
    {
        if (_ping is { IsRunning: true })
            return;
        _httpPing1 = FirstPingAddress.Length > 0 ? new HttpPing(new Uri(FirstPingAddress), PingIntervalSeconds) : null;
        _httpPing2 = new HttpPing(new Uri(Application.StreamingAssetsPath + "/globalConfig.txt"), PingIntervalSeconds);
        _httpPing1?.Start();
        _httpPing2.Start();
        _ping = Routines.StartRoutine(UpdatePingInfo());
    }

    /// <summary>Stops the display and asks both pingers to end; nothing happens when the display does not run.</summary>
    public void StopPing()
    {
        if (_ping is not { IsRunning: true } ping)
            return;
        Routines.StopRoutine(ping);
        _ping = null;
        _httpPing1?.Stop();
        _httpPing2?.Stop();
    }

    /// <summary>
    /// Every 2 s of game time, the first at once: both round-trip times in milliseconds on the view's ping line,
    /// those above 200 in red; then the error flags are cleared. Ends when the view is gone.
    /// </summary>
    public IEnumerator UpdatePingInfo()
    {
        while (true)
        {
            if (_view == null)
                yield break;
            if (_view.PingText is { } line)
                line.Content = PingValue(_httpPing1) + "," + PingValue(_httpPing2);
            if (_httpPing1 != null)
                _httpPing1.ErrorFlag = false;
            if (_httpPing2 != null)
                _httpPing2.ErrorFlag = false;
            for (float waited = 0f; waited < PingDisplaySeconds; waited += MainLoop.Current.DeltaTime)
                yield return null;
        }
    }

    private static string PingValue(HttpPing? ping)
    {
        int ms = ping == null ? 0 : (int)(ping.Rtt * 1000f);
        string digits = ms.ToString(CultureInfo.InvariantCulture);
        return ms <= SlowPingMs ? digits : string.Format(CultureInfo.InvariantCulture, "<color=#FF000E>{0}</color>", digits);
    }
}
