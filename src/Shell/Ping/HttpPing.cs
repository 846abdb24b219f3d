using Engine.Device;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Network;
using Framework.Logging;

namespace Shell.Ping;

/// <summary>
/// Measures the round-trip time of a HEAD request to one address again and again, pausing in real time after each.
/// A failed request other than 403 or 404 sets <see cref="ErrorFlag"/> and waits 10 s first, so its time lies above
/// 10 s. Each request has a time-out, so a stalled connection ends as a failure rather than freezing the loop.
/// Main thread only; the loop continues on the main loop.
/// </summary>
public sealed class HttpPing
{
    /// <summary>Seconds a request may take before it counts as failed.</summary>
    public const int RequestTimeoutSeconds = 10;

    private static readonly TimeSpan FailurePause = TimeSpan.FromSeconds(10);

    private readonly Uri _destination;
    private readonly float _interval;
    private bool _stop;

    public HttpPing(Uri destination, float interval)
    {
        _destination = destination ?? throw new ArgumentNullException(nameof(destination));
        if (!(interval >= 0f))
            throw new ArgumentOutOfRangeException(nameof(interval), interval, "A ping interval is 0 seconds or more.");
        _interval = interval;
    }

    /// <summary>Seconds of the last measurement, failure pause included; 0 before the first.</summary>
    public float Rtt { get; private set; }

    public bool ErrorFlag { get; set; }

    public bool IsStopped => _stop;

    /// <summary>Starts the loop and returns at once; an unexpected error ends the loop and reaches the engine's log.</summary>
    public void Start() => Run();

    /// <summary>Ends the loop once its current request and pause are over.</summary>
    public void Stop() => _stop = true;

    private async void Run()
    {
        string destination = UrlRedaction.Redact(_destination.OriginalString);
        while (!_stop)
        {
            float start = Application.RealtimeSinceStartup;
            using (var request = WebRequest.Head(_destination.AbsoluteUri, RequestTimeoutSeconds))
            {
                await request.SendAsync();
                if (request.Error != null)
                {
                    EngineLog.Log("ping error: " + destination);
                    if (request.ResponseCode is not (403 or 404))
                    {
                        ErrorFlag = true;
                        EngineLog.LogError("ping failed: " + UrlRedaction.Redact(request.Error));
                        await MainLoop.Current.DelayRealtimeAsync(FailurePause);
                    }
                }
                Rtt = Application.RealtimeSinceStartup - start;
                await MainLoop.Current.DelayRealtimeAsync(TimeSpan.FromSeconds(_interval));
            }
        }
    }
}
