using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ContentServer;

/// <summary>
/// The outside content host's stand-in: a small HTTP/1.1 server on 127.0.0.1 at a free port that answers GET
/// requests with the files of one folder (catalogs, hashes, bundles) and the catalog query at
/// <see cref="CatalogQueryPath"/> with <see cref="QueryAnswer"/>. Paths never leave the folder. Answers of single
/// paths can be scripted (404, 500, blank, stalled) for tests. Every connection gets one answer and is closed.
/// </summary>
public sealed class LoopbackContentServer : IDisposable
{
    /// <summary>The path of the catalog query; its query string (platform, channel, build version) is recorded and ignored.</summary>
    public const string CatalogQueryPath = "/remote-catalog-url";

    private const int MaxHeadBytes = 16 * 1024;

    private readonly TcpListener _listener;
    private readonly string _folder;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<ServerAnswer>> _scripts = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly Task _accepting;
    private string _queryAnswer = "";

    private LoopbackContentServer(string folder)
    {
        _folder = Path.GetFullPath(folder);
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = AcceptLoop();
    }

    /// <summary>"http://127.0.0.1:{port}", without a trailing "/".</summary>
    public string BaseUrl { get; }

    /// <summary>The address of the catalog query, for the configuration's query endpoint.</summary>
    public string CatalogQueryUrl => BaseUrl + CatalogQueryPath;

    /// <summary>The body the catalog query answers; empty by default, which asks for no review mode.</summary>
    public string QueryAnswer
    {
        get => Volatile.Read(ref _queryAnswer);
        set => Volatile.Write(ref _queryAnswer, value ?? "");
    }

    /// <summary>Every request target received (path and query), in order of arrival.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    /// <summary>Starts serving <paramref name="folder"/>; dispose the server to stop it.</summary>
    public static LoopbackContentServer Start(string folder)
    {
        if (!Directory.Exists(folder))
            throw new DirectoryNotFoundException($"The content server's folder {folder} does not exist; build the served content first.");
        return new LoopbackContentServer(folder);
    }

    /// <summary>The next <paramref name="times"/> requests of <paramref name="path"/> (without query) get <paramref name="answer"/>.</summary>
    public void Script(string path, ServerAnswer answer, int times = 1)
    {
        var queue = _scripts.GetOrAdd(path, _ => new ConcurrentQueue<ServerAnswer>());
        for (int i = 0; i < times; i++)
            queue.Enqueue(answer);
    }

    /// <summary>Requests whose path (without query) is <paramref name="path"/>.</summary>
    public int RequestsOf(string path) => _requests.Count(target => PathOf(target) == path);

    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
            return;
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                string? target = await ReadTarget(stream);
                if (target == null)
                {
                    await Answer(stream, 400, "Bad Request", []);
                    return;
                }
                _requests.Enqueue(target);
                string path = PathOf(target);
                if (_scripts.TryGetValue(path, out var queue) && queue.TryDequeue(out var scripted))
                {
                    await AnswerScripted(stream, scripted);
                    return;
                }
                if (path == CatalogQueryPath)
                {
                    await Answer(stream, 200, "OK", Encoding.UTF8.GetBytes(QueryAnswer));
                    return;
                }
                string? file = FileOf(path);
                if (file == null || !File.Exists(file))
                    await Answer(stream, 404, "Not Found", []);
                else
                    await Answer(stream, 200, "OK", await File.ReadAllBytesAsync(file, _stop.Token));
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or the server stops; nobody is left to answer.
            }
        }
    }

    private async Task AnswerScripted(NetworkStream stream, ServerAnswer answer)
    {
        switch (answer)
        {
            case ServerAnswer.NotFound:
                await Answer(stream, 404, "Not Found", []);
                break;
            case ServerAnswer.ServerError:
                await Answer(stream, 500, "Internal Server Error", []);
                break;
            case ServerAnswer.Blank:
                await Answer(stream, 200, "OK", " \r\n\t "u8.ToArray());
                break;
            default:
                await Task.Delay(Timeout.Infinite, _stop.Token);
                break;
        }
    }

    // The request line's target of a GET; none for anything else or a head that does not end in time.
    private async Task<string?> ReadTarget(NetworkStream stream)
    {
        var head = new List<byte>(512);
        var buffer = new byte[1024];
        while (!EndsHead(head))
        {
            if (head.Count > MaxHeadBytes)
                return null;
            int read = await stream.ReadAsync(buffer, _stop.Token);
            if (read == 0)
                return null;
            head.AddRange(buffer.AsSpan(0, read));
        }
        string text = Encoding.ASCII.GetString(head.ToArray());
        string[] parts = text[..text.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
        return parts.Length == 3 && parts[0] == "GET" && parts[1].StartsWith('/') ? parts[1] : null;
    }

    private static bool EndsHead(List<byte> head)
    {
        int n = head.Count;
        return n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n';
    }

    private async Task Answer(NetworkStream stream, int status, string reason, byte[] body)
    {
        string head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: application/octet-stream\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
        await stream.WriteAsync(body, _stop.Token);
    }

    private static string PathOf(string target)
    {
        int query = target.IndexOf('?');
        return query < 0 ? target : target[..query];
    }

    // A decoded path of plain segments under the folder; "..", empty segments, back-slashes and rooted parts are refused.
    private string? FileOf(string path)
    {
        string decoded = Uri.UnescapeDataString(path);
        string[] segments = decoded.TrimStart('/').Split('/');
        foreach (string segment in segments)
        {
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.IndexOfAny(['\\', ':', '\0']) >= 0)
                return null;
        }
        string full = Path.GetFullPath(Path.Combine(_folder, Path.Combine(segments)));
        return full.StartsWith(_folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
