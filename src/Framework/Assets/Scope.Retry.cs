using System.Runtime.ExceptionServices;
using Engine.Content;
using Engine.Loop;
using Engine.Network;
using Framework.Logging;

namespace Framework.Assets;

public sealed partial class Scope
{
    private const int DelayWithNetworkMs = 500;
    private const int DelayWithoutNetworkMs = 3000;

    /// <summary>
    /// Runs attempts until one succeeds, a cancellation arrives, <see cref="MaxRetryCount"/> attempts failed or one
    /// failed in a way that trying again cannot change (<see cref="PermanentFailure"/>); then, with a load callback
    /// set, waits for the one process-wide question and starts over on yes. Cancellations are never retried. Yields
    /// none when no attempt is allowed.
    /// </summary>
    private static async Task<T?> RunWithRetry<T>(string operationName, Func<Task<T>> attempt)
    {
        while (true)
        {
            int max = MaxRetryCount;
            int current = 0;
            Exception? lastError = null;
            T? result = default;
            LoadAssetsLoadCallback?.OnAssetLoadStart();
            try
            {
                while (current < max)
                {
                    if (_currentErrorHandler is { } pending)
                    {
                        if (!await AwaitAnswer(pending))
                            throw Cancelled(operationName);
                        current = 0;
                    }

                    lastError = null;
                    try
                    {
                        result = await attempt();
                        break;
                    }
                    catch (OperationCanceledException)
                    {
                        throw;
                    }
                    catch (Exception e)
                    {
                        lastError = e;
                        current++;
                        if (current >= max || PermanentFailure.Is(e))
                            break;
                        int delay = NetworkStatus.Reachability == NetworkReachability.NotReachable ? DelayWithoutNetworkMs : DelayWithNetworkMs;
                        Log.Info(string.Format("[Scope] {0} got error. retrying: {1}/{2}. delay: {3}. detail: {4}",
                            operationName, current, max, delay, UrlRedaction.Redact(e.Message)));
                        await MainLoop.Current.DelayRealtimeAsync(TimeSpan.FromMilliseconds(delay));
                    }
                }
            }
            finally
            {
                LoadAssetsLoadCallback?.OnAssetLoadStop();
            }

            if (lastError == null)
                return result;
            var callback = LoadAssetsLoadCallback;
            if (callback == null)
                ExceptionDispatchInfo.Throw(lastError);
            _currentErrorHandler ??= callback.NeedRetryLoad(DescribeError(string.Empty, lastError).Address);
            if (!await AwaitAnswer(_currentErrorHandler))
                throw Cancelled(operationName);
        }
    }

    // Only the question this operation waited on is cleared: a waiter that resumes late must not wipe a newer
    // question another operation has asked meanwhile, or two questions would be open at once.
    private static async Task<bool> AwaitAnswer(TaskCompletionSource<bool> question)
    {
        try
        {
            return await question.Task;
        }
        finally
        {
            if (_currentErrorHandler == question)
                _currentErrorHandler = null;
        }
    }

    private static OperationCanceledException Cancelled(string operationName) => new(operationName + " is cancelled");

    private static void ReportLoadError(string address, Exception error)
    {
        var handler = LoadErrorEvent;
        if (handler == null || error is OperationCanceledException)
            return;
        var (url, message) = DescribeError(address, error);
        handler(url, message);
    }

    /// <summary>
    /// The address (or the failing web request's URL) and the message to show for an error: the innermost error's
    /// message, or a remote download's error text with its response code. URLs lose query and user information.
    /// </summary>
    internal static (string Address, string Message) DescribeError(string address, Exception error)
    {
        var innermost = error;
        while (innermost.InnerException != null)
            innermost = innermost.InnerException;
        string message = innermost.Message;
        if (innermost is RemoteProviderException { WebRequestResult: { } web } && !string.IsNullOrEmpty(web.Error))
        {
            message = web.ResponseCode != 0 ? web.Error + ". resp code: " + web.ResponseCode : web.Error;
            address = web.Url;
        }
        return (UrlRedaction.Redact(address), UrlRedaction.Redact(message));
    }
}
