using System.Collections;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Engine.Diagnostics;

namespace Engine.Network;

/// <summary>
/// One GET or HEAD request over HTTP; a file address is answered from the file (200, or 404 when it is missing). Send it, then wait for <see cref="IsDone"/>: yield the request from a routine (it
/// waits until done), await <see cref="SendAsync"/>, or block with <see cref="Wait"/>. A failure of any kind,
/// a time-out included, ends the request with an <see cref="Error"/> and a <see cref="Failure"/>; it never ends as a
/// cancellation. Redirects are followed here, at most <see cref="MaxRedirects"/>, and only to addresses that
/// <see cref="RemoteAddress.IsAllowedBase(Uri)"/> allows. A body is never given room before its bytes arrive, and one
/// longer than <see cref="MaxBodyBytes"/> is cut off and refused. Read the results on the main thread once done;
/// dispose the request to abort it and free its data.
/// </summary>
public sealed class WebRequest : IEnumerator, IDisposable
{
    public const string TimeoutError = "Request timeout";
    public const string AbortedError = "Request aborted";

    /// <summary>Redirects one request follows before it gives up.</summary>
    public const int MaxRedirects = 5;

    private const int BufferSize = 81920;

    private static readonly HttpClient Client = new(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource _abort = new();
    private Task? _task;
    private volatile bool _isDone;
    private long _downloadedBytes;

    private WebRequest(string url, int timeoutSeconds, HttpMethod method, long maxBodyBytes, string? filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBodyBytes);
        Url = url;
        FinalUrl = url;
        TimeoutSeconds = timeoutSeconds;
        Method = method;
        MaxBodyBytes = maxBodyBytes;
        FilePath = filePath == null ? null : Path.GetFullPath(filePath);
    }

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>The address the answer came from: <see cref="Url"/> unless a redirect was followed.</summary>
    public string FinalUrl { get; private set; }

    public HttpMethod Method { get; }

    /// <summary>Seconds the request may wait for its next byte, of the answer's head or of its body; 0 or less for no limit.</summary>
    public int TimeoutSeconds { get; }

    /// <summary>The longest body taken; a longer one fails with <see cref="WebRequestFailure.TooLarge"/>.</summary>
    public long MaxBodyBytes { get; }

    /// <summary>For a download into a file, the file; none when the body is kept in <see cref="Data"/>.</summary>
    public string? FilePath { get; }

    public bool IsDone => _isDone;

    /// <summary>None on success; otherwise what went wrong, such as "HTTP/1.1 404 Not Found" or <see cref="TimeoutError"/>.</summary>
    public string? Error { get; private set; }

    /// <summary>Why the request failed; <see cref="WebRequestFailure.None"/> on success.</summary>
    public WebRequestFailure Failure { get; private set; }

    /// <summary>The HTTP status code of the last answer, or 0 when no answer arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Bytes of the body held so far, those a download into a file kept from before included; readable from any thread.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloadedBytes);

    /// <summary>The body of a successful response kept in memory; none after a failure and for a download into a file.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>For a download into a file that succeeded: the lowercase hexadecimal SHA-256 of the whole file.</summary>
    public string? FileHash { get; private set; }

    /// <summary>For a download into a file: the bytes the file held were kept and only the rest was asked for.</summary>
    public bool Resumed { get; private set; }

    object? IEnumerator.Current => null;

    public static WebRequest Get(string url, int timeoutSeconds = 0, long maxBodyBytes = long.MaxValue) =>
        new(url, timeoutSeconds, HttpMethod.Get, maxBodyBytes, null);

    /// <summary>A request for the headers only; a successful one has no data.</summary>
    public static WebRequest Head(string url, int timeoutSeconds = 0) => new(url, timeoutSeconds, HttpMethod.Head, 0, null);

    /// <summary>
    /// A GET whose body goes into <paramref name="filePath"/>, hashed as it arrives. Bytes the file already holds are
    /// kept when the server answers a range request for the rest, and replaced when it does not. The file is held
    /// for this request alone while it runs; one that another holds fails the request.
    /// </summary>
    public static WebRequest GetFile(string url, string filePath, int timeoutSeconds = 0, long maxBodyBytes = long.MaxValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        return new WebRequest(url, timeoutSeconds, HttpMethod.Get, maxBodyBytes, filePath);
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
        using var idle = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(idle.Token, _abort.Token);
        var token = linked.Token;
        FileStream? file = null;
        try
        {
            ArmIdle(idle);
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var address))
            {
                Fail(WebRequestFailure.Refused, "'" + LogText.Of(Url) + "' is not an absolute address");
                return;
            }
            if (FilePath != null)
                file = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.Asynchronous);
            if (address.IsFile)
                await AnswerFromFileAsync(address.LocalPath, file, idle, token).ConfigureAwait(false);
            else
                await AnswerFromServerAsync(address, file, idle, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Fail(_abort.IsCancellationRequested ? WebRequestFailure.Aborted : WebRequestFailure.Timeout,
                _abort.IsCancellationRequested ? AbortedError : TimeoutError);
        }
        catch (HttpRequestException e)
        {
            Fail(WebRequestFailure.Network, e.HttpRequestError == HttpRequestError.ConnectionError ? "Cannot connect to destination host" : LogText.Of(e.Message));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException or UriFormatException)
        {
            Fail(WebRequestFailure.Network, LogText.Of(e.Message));
        }
        finally
        {
            file?.Dispose();
            _isDone = true;
        }
    }

    private async Task AnswerFromServerAsync(Uri address, FileStream? file, CancellationTokenSource idle, CancellationToken token)
    {
        long kept = file?.Length ?? 0;
        // A file that holds the whole allowance or more cannot be the start of an allowed body.
        if (file != null && kept >= MaxBodyBytes)
        {
            file.SetLength(0);
            kept = 0;
        }
        while (true)
        {
            using var response = await SendFollowingRedirects(address, kept, idle, token).ConfigureAwait(false);
            if (response == null)
                return;
            ResponseCode = (long)response.StatusCode;
            if (kept > 0 && !ContinuesAt(response, kept))
            {
                // A server that ignores ranges sends the whole body, and one that cannot serve this range is asked
                // for the whole; any other answer is a failure that leaves the file as it is for the next try.
                bool unusableRange = response.StatusCode is HttpStatusCode.PartialContent or HttpStatusCode.RequestedRangeNotSatisfiable;
                if (unusableRange || response.StatusCode == HttpStatusCode.OK)
                {
                    file!.SetLength(0);
                    kept = 0;
                }
                if (unusableRange)
                    continue;
            }
            if (!response.IsSuccessStatusCode)
            {
                Fail(WebRequestFailure.Status, $"HTTP/{response.Version} {ResponseCode} {LogText.Of(response.ReasonPhrase)}");
                return;
            }
            if (Method == HttpMethod.Head)
                return;
            Resumed = kept > 0;
            using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await ReadBodyAsync(body, response.Content.Headers.ContentLength, kept, file, idle, token).ConfigureAwait(false);
            return;
        }
    }

    private static bool ContinuesAt(HttpResponseMessage response, long kept) =>
        response.StatusCode == HttpStatusCode.PartialContent && response.Content.Headers.ContentRange is { From: long from, HasRange: true } && from == kept;

    // Each hop is asked for itself, so every address the bytes come from passes the same rule. None once failed.
    private async Task<HttpResponseMessage?> SendFollowingRedirects(Uri address, long kept, CancellationTokenSource idle, CancellationToken token)
    {
        var current = address;
        for (int hops = 0; ; hops++)
        {
            var message = new HttpRequestMessage(Method, current);
            if (kept > 0)
                message.Headers.Range = new RangeHeaderValue(kept, null);
            var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            ArmIdle(idle);
            if (!IsRedirect(response.StatusCode))
                return response;
            ResponseCode = (long)response.StatusCode;
            var location = response.Headers.Location;
            response.Dispose();
            if (hops == MaxRedirects)
            {
                Fail(WebRequestFailure.Refused, $"more than {MaxRedirects} redirects from {RemoteAddress.WithoutCredentials(Url)}");
                return null;
            }
            Uri? next = location == null ? null : location.IsAbsoluteUri ? location : TryResolve(current, location);
            if (next == null || !RemoteAddress.IsAllowedBase(next))
            {
                string target = next == null ? "an address that is not one" : RemoteAddress.WithoutCredentials(next.OriginalString);
                Fail(WebRequestFailure.Refused, $"refused the redirect from {RemoteAddress.WithoutCredentials(current.OriginalString)} to {LogText.Of(target)}: "
                    + "content is fetched over https, or over http from this machine only, and without user information");
                return null;
            }
            current = next;
            FinalUrl = next.AbsoluteUri;
        }
    }

    private static Uri? TryResolve(Uri baseAddress, Uri relative) => Uri.TryCreate(baseAddress, relative, out var resolved) ? resolved : null;

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private async Task AnswerFromFileAsync(string path, FileStream? file, CancellationTokenSource idle, CancellationToken token)
    {
        if (!File.Exists(path))
        {
            ResponseCode = 404;
            Fail(WebRequestFailure.Status, "HTTP/1.1 404 Not Found");
            return;
        }
        ResponseCode = 200;
        if (Method == HttpMethod.Head)
            return;
        file?.SetLength(0);
        using var body = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous);
        await ReadBodyAsync(body, body.Length, 0, file, idle, token).ConfigureAwait(false);
    }

    // Bytes go to the file (after those kept, which are hashed first) or to memory as they arrive; the time-out counts
    // from the last one.
    private async Task ReadBodyAsync(Stream body, long? length, long kept, FileStream? file, CancellationTokenSource idle, CancellationToken token)
    {
        if (length is long announced && announced > MaxBodyBytes - kept)
        {
            Refuse(file, kept + announced);
            return;
        }
        using var hash = file == null ? null : IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[BufferSize];
        if (file != null)
        {
            file.Position = 0;
            for (long left = kept; left > 0;)
            {
                int read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(left, buffer.Length)), token).ConfigureAwait(false);
                if (read == 0)
                    throw new IOException($"The file {FilePath} ended before the {kept} bytes it held.");
                hash!.AppendData(buffer, 0, read);
                left -= read;
            }
            file.Position = kept;
        }
        using var memory = file == null ? new MemoryStream() : null;
        Stream sink = file ?? (Stream)memory!;
        long total = kept;
        Interlocked.Exchange(ref _downloadedBytes, total);
        int got;
        while ((got = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            ArmIdle(idle);
            if (got > MaxBodyBytes - total)
            {
                Refuse(file, total + got);
                return;
            }
            await sink.WriteAsync(buffer.AsMemory(0, got), token).ConfigureAwait(false);
            hash?.AppendData(buffer, 0, got);
            total += got;
            Interlocked.Exchange(ref _downloadedBytes, total);
        }
        if (file != null)
        {
            await file.FlushAsync(token).ConfigureAwait(false);
            FileHash = Convert.ToHexStringLower(hash!.GetHashAndReset());
        }
        else
        {
            Data = memory!.ToArray();
        }
    }

    private void Refuse(FileStream? file, long size)
    {
        file?.SetLength(0);
        Fail(WebRequestFailure.TooLarge, $"the body of {RemoteAddress.WithoutCredentials(FinalUrl)} is longer than the {MaxBodyBytes} bytes allowed ({size} or more)");
    }

    private void ArmIdle(CancellationTokenSource idle)
    {
        if (TimeoutSeconds > 0)
            idle.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
    }

    private void Fail(WebRequestFailure failure, string error)
    {
        Failure = failure;
        Error = error;
        Data = null;
        FileHash = null;
    }
}
