using System.Globalization;
using Engine.Content;
using Engine.Device;
using Engine.Loop;
using Engine.Network;
using Framework.Logging;
using Platform.Analytics;

namespace Shell;

public sealed partial class Init
{
    /// <summary>The texts of the boot steps as reports send them: the step id, a full stop and the step's name.</summary>
    public static class InitSteps
    {
        public const string AppEnter = "1.进入游戏";
        public const string ExtraInitialResources = "2.";
        public const string ExtraInitialResourcesDone = "3.";
        public const string UpdateChecking = "4.检查更新";
        public const string UpdateChecked = "5.检查更新完成";
        public const string UpdateDownloading = "6.下载更新中";
        public const string UpdateDownloaded = "7.下载更新完成";
        public const string DllLoading = "8.代码加载中";
        public const string DllLoaded = "9.代码加载完成";
        public const string GameEntryLoading = "10.游戏入口加载中";
        public const string AuthServerConnecting = "12.认证服连接中";
        public const string AuthServerConnected = "13.认证服已连接";
        public const string GameServerConnecting = "14.游戏服连接中";
        public const string GameServerConnected = "15.游戏服已连接";
        public const string EnterMainScene = "16.进入主场景";
        public const string GameEntryLoaded = "17.游戏入口已加载";
    }

    public const int MaxRetryTimes = 10;
    public const int RetryDelayWithNetworkMs = 500;
    public const int RetryDelayWithoutNetworkMs = 3000;
    public const int FailReasonLength = 400;

    private static readonly string[] ByteUnits = ["B", "KB", "MB", "GB", "TB", "PB", "EB"];

    private static float _lastReportTime;

    /// <summary>Total bytes of the download in progress; below 1 means none. Set by the content update around a download.</summary>
    internal long _downloadSize;

    /// <summary>The first non-zero byte count reported during the current download.</summary>
    internal long _cachedSize;

    /// <summary>
    /// Runs a fresh task of <paramref name="action"/> until one succeeds, at most ten times, pausing in real time
    /// between tries: 3 s without a network, 0.5 s with one. A cancellation ends it at once, and so does a failure that
    /// trying again cannot change (<see cref="PermanentFailure"/>: a 404, a hash mismatch, a refused address or
    /// signature, an unreadable zip); the tenth error reaches the caller. Each of the nine retries logs a warning whose
    /// URLs lose their query strings and user information.
    /// </summary>
    public static async Task<T> RunWithRetry<T>(string name, Func<Task<T>> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        int current = 0;
        while (true)
        {
            Exception? lastError;
            try
            {
                return await action();
            }
            catch (OperationCanceledException)
            {
                throw;
            }
            catch (Exception e) when (PermanentFailure.Is(e))
            {
                throw;
            }
            catch (Exception e)
            {
                lastError = e;
            }
            current++;
            if (current >= MaxRetryTimes)
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(lastError);
            int delay = NetworkStatus.Reachability == NetworkReachability.NotReachable ? RetryDelayWithoutNetworkMs : RetryDelayWithNetworkMs;
            Log.Warn(string.Format(CultureInfo.InvariantCulture, "[Init] {0} got error. retrying: {1}/{2}. delay: {3}. detail: {4}",
                name, current, MaxRetryTimes, delay, UrlRedaction.Redact(lastError.Message)));
            await MainLoop.Current.DelayRealtimeAsync(TimeSpan.FromMilliseconds(delay));
        }
    }

    /// <summary><see cref="RunWithRetry{T}"/> for a step without a result.</summary>
    public static Task RunWithRetry(string name, Func<Task> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return RunWithRetry(name, async () =>
        {
            await action();
            return true;
        });
    }

    /// <summary>
    /// Sends the outcome and timing of a boot step as the analytics event "start_game". The reason is cut to its
    /// first 400 characters after its URLs lose their query strings and user information.
    /// </summary>
    public static void ReportStep(string steps, bool success, string reason)
    {
        ArgumentNullException.ThrowIfNull(steps);
        float now = Application.RealtimeSinceStartup;
        if (_lastReportTime == 0f)
            _lastReportTime = now;
        float duration = now - _lastReportTime;
        _lastReportTime = now;
        string safeReason = UrlRedaction.Redact(reason ?? "");
        var map = new PropertyMap
        {
            ["step_id"] = StepId(steps),
            ["duration"] = duration,
            ["total_duration"] = now - startTime,
            ["step_name"] = steps,
            ["result"] = success ? "成功" : "失败",
            ["fail_reason"] = safeReason.Length > FailReasonLength ? safeReason[..FailReasonLength] : safeReason,
            ["pkg_type"] = "",
        };
        ShuShuTrack.TrackEvent(ShuShuTrack.startGame, map);
    }

    /// <summary>The number before the first "." of a step text, or 0 when that is not a decimal integer.</summary>
    public static int StepId(string steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        int dot = steps.IndexOf('.', StringComparison.Ordinal);
        var head = dot < 0 ? steps : steps[..dot];
        return int.TryParse(head, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : 0;
    }

    /// <summary>
    /// The progress sink: turns the fraction of the download in progress into the loading view's message, counting
    /// from the first non-zero report. Does nothing without a view or a download size.
    /// </summary>
    public void Report(float value)
    {
        if (_view == null || _downloadSize < 1)
            return;
        long done = (long)(_downloadSize * value);
        if (_cachedSize == 0)
            _cachedSize = done;
        _view.Message = "下载资源(" + BytesToString(done - _cachedSize) + "/" + BytesToString(_downloadSize - _cachedSize) + ")";
    }

    /// <summary>
    /// A byte count for display: one decimal place (halves to even) in the largest binary unit that keeps the value
    /// at 1 or more, with its sign, e.g. "1.5KB"; 0 gives "0B". Every long has a text, the smallest included.
    /// </summary>
    public static string BytesToString(long byteCount)
    {
        if (byteCount == 0)
            return "0B";
        // The magnitude as unsigned, since the smallest long has no positive counterpart.
        ulong magnitude = byteCount < 0 ? (ulong)(-(byteCount + 1)) + 1 : (ulong)byteCount;
        // Counted on the bits, since a floating-point logarithm of an exact power of 1024 may fall just short of it.
        int place = (63 - System.Numerics.BitOperations.LeadingZeroCount(magnitude)) / 10;
        double value = Math.Round(magnitude / Math.Pow(1024, place), 1, MidpointRounding.ToEven);
        if (byteCount < 0)
            value = -value;
        return value.ToString(CultureInfo.InvariantCulture) + ByteUnits[place];
    }

    internal static void ResetReportClock() => _lastReportTime = 0f;
}
