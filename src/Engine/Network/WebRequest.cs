using System.Collections;

namespace Engine.Network;

/// <summary>
/// One GET or HEAD request over HTTP; a file address is answered from the file (200, or 404 when it is missing). Send it, then wait for <see cref="IsDone"/>: yield the request from a routine (it
/// waits until done), await <see cref="SendAsync"/>, or block with <see cref="Wait"/>. A failure of any kind,
/// a time-out included, ends the request with an <see cref="Error"/>; it never ends as a cancellation. Read the
/// results on the main thread once done; dispose the request to abort it and free its data.
/// </summary>
public sealed class WebRequest : IEnumerator, IDisposable
{
    public const string TimeoutError = "Request timeout";
    public const string AbortedError = "Request aborted";

    private static readonly HttpClient Client = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = Timeout.InfiniteTimeSpan };

    private readonly CancellationTokenSource _abort = new();
    private Task? _task;
    private volatile bool _isDone;
    private long _downloadedBytes;

    private WebRequest(string url, int timeoutSeconds, HttpMethod method)
    {
        Url = url;
        TimeoutSeconds = timeoutSeconds;
        Method = method;
    }

    public string Url { get; }

    public HttpMethod Method { get; }

    /// <summary>Seconds the whole request may take; 0 or less for no limit.</summary>
    public int TimeoutSeconds { get; }

    public bool IsDone => _isDone;

    /// <summary>None on success; otherwise what went wrong, such as "HTTP/1.1 404 Not Found" or <see cref="TimeoutError"/>.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status code, or 0 when no response arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Bytes of the body received so far; readable from any thread while the request runs.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloadedBytes);

    /// <summary>The body of a successful response; none after a failure.</summary>
    public byte[]? Data { get; private set; }

    object? IEnumerator.Current => null;

    public static WebRequest Get(string url, int timeoutSeconds = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        return new WebRequest(url, timeoutSeconds, HttpMethod.Get);
    }

    /// <summary>A request for the headers only; a successful one has no data.</summary>
    public static WebRequest Head(string url, int timeoutSeconds = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        return new WebRequest(url, timeoutSeconds, HttpMethod.Head);
    }

    /// <summary>Starts the request once; later calls return the same work.</summary>
    public Task SendAsync() => _task ??= Send(Loop.MainLoop.Current);

    /// <summary>Blocks the calling thread until the request is done.</summary>
    public void Wait() => SendAsync().GetAwaiter().GetResult();

    bool IEnumerator.MoveNext()
    {
        SendAsync();
        return !_isDone;
    }

    void IEnumerator.Reset() => throw new NotSupportedException("A web request runs once; make a new one to ask again.");

    public void Dispose()
    {
        if (!_isDone)
            _abort.Cancel();
        Data = null;
    }

    // The loop counts the request until its awaiters' continuations are posted, which completing the task does in place.
    private Task Send(Loop.MainLoop loop)
    {
        loop.BeginWork();
        var done = new TaskCompletionSource();
        RunAsync().ContinueWith(run =>
        {
            try
            {
                done.SetFromTask(run);
            }
            finally
            {
                loop.EndWork();
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return done.Task;
    }

    private async Task RunAsync()
    {
        using var timeout = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, _abort.Token);
        try
        {
            if (Uri.TryCreate(Url, UriKind.Absolute, out var address) && address.IsFile)
            {
                await AnswerFromFileAsync(address.LocalPath, linked.Token).ConfigureAwait(false);
                return;
            }
            using var message = new HttpRequestMessage(Method, Url);
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            ResponseCode = (long)response.StatusCode;
            if (response.IsSuccessStatusCode)
                Data = await ReadBody(response.Content, linked.Token).ConfigureAwait(false);
            else
                Error = $"HTTP/{response.Version} {ResponseCode} {response.ReasonPhrase}";
        }
        catch (OperationCanceledException)
        {
            Error = _abort.IsCancellationRequested ? AbortedError : TimeoutError;
        }
        catch (HttpRequestException e)
        {
            Error = e.HttpRequestError == HttpRequestError.ConnectionError ? "Cannot connect to destination host" : e.Message;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or UriFormatException or IOException or UnauthorizedAccessException)
        {
            Error = e.Message;
        }
        finally
        {
            _isDone = true;
        }
    }

    // Read in pieces so that the bytes received so far can be shown while a large body arrives.
    private async Task<byte[]> ReadBody(HttpContent content, CancellationToken cancellationToken)
    {
        using var body = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        using var data = content.Headers.ContentLength is long length and > 0 and < int.MaxValue ? new MemoryStream((int)length) : new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(buffer, cancellationToken).ConfigureAwait(false)) > 0)
        {
            data.Write(buffer, 0, read);
            Interlocked.Add(ref _downloadedBytes, read);
        }
        return data.ToArray();
    }

    private async Task AnswerFromFileAsync(string path, CancellationToken cancellation)
    {
        if (!File.Exists(path))
        {
            ResponseCode = 404;
            Error = "HTTP/1.1 404 Not Found";
            return;
        }
        ResponseCode = 200;
        if (Method != HttpMethod.Head)
            Data = await File.ReadAllBytesAsync(path, cancellation).ConfigureAwait(false);
    }
}
