using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ContentServer;

/// <summary>
/// The outside content host's stand-in: a small HTTP/1.1 server on 127.0.0.1 at a free port that answers GET
/// requests with the files of one folder (catalogs, hashes, bundles), a range of a file when asked for one
/// ("bytes=N-"), and the catalog query at <see cref="CatalogQueryPath"/> with <see cref="QueryAnswer"/>. Paths never
/// leave the folder, through "..", encodings or symbolic links. Answers of single paths can be scripted for tests
/// (404, 500, blank, stalled, and the hostile answers of <see cref="ServerAnswer"/>). Every connection gets one answer
/// and is closed; one that sends no request, or stops reading, within <see cref="IdleTimeout"/> is closed too.
/// </summary>
public sealed class LoopbackContentServer : IDisposable
{
    /// <summary>The path of the catalog query; its query string (platform, channel, build version) is recorded and ignored.</summary>
    public const string CatalogQueryPath = "/remote-catalog-url";

    /// <summary>The length a <see cref="ServerAnswer.HugeClaim"/> claims: 2 GB, just short of the largest array.</summary>
    public const long HugeLength = 2_000_000_000;

    private const int MaxHeadBytes = 16 * 1024;

    private readonly TcpListener _listener;
    private readonly string _folder;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<(ServerAnswer Answer, string? Location)>> _scripts = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly ConcurrentQueue<(string Path, long From)> _ranges = new();
    private readonly Task _accepting;
    private string _queryAnswer = "";

    private LoopbackContentServer(string folder)
    {
        _folder = RealPath(Path.GetFullPath(folder));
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

    /// <summary>Whether range requests get the rest of a file (206); when false they get the whole file (200).</summary>
    public bool SupportsRanges { get; set; } = true;

    /// <summary>How long a connection may send nothing of its request, or read nothing of the answer, before it is closed.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Bytes per piece of a <see cref="ServerAnswer.Trickle"/>.</summary>
    public int TrickleBytes { get; set; } = 64;

    /// <summary>The pause between the pieces of a <see cref="ServerAnswer.Trickle"/>.</summary>
    public TimeSpan TrickleDelay { get; set; } = TimeSpan.FromMilliseconds(20);

    /// <summary>Every request target received (path and query), in order of arrival.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    /// <summary>The paths (without query) and first bytes of the range requests received, in order of arrival.</summary>
    public IReadOnlyList<(string Path, long From)> RangeRequests => _ranges.ToArray();

    /// <summary>Starts serving <paramref name="folder"/>; dispose the server to stop it.</summary>
    public static LoopbackContentServer Start(string folder)
    {
        if (!Directory.Exists(folder))
            throw new DirectoryNotFoundException($"The content server's folder {folder} does not exist; build the served content first.");
        return new LoopbackContentServer(folder);
    }

    /// <summary>The next <paramref name="times"/> requests of <paramref name="path"/> (without query) get <paramref name="answer"/>.</summary>
    public void Script(string path, ServerAnswer answer, int times = 1) => Enqueue(path, answer, null, times);

    /// <summary>The next <paramref name="times"/> requests of <paramref name="path"/> are redirected (302) to <paramref name="location"/>.</summary>
    public void Redirect(string path, string location, int times = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(location);
        Enqueue(path, ServerAnswer.Redirect, location, times);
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

    private void Enqueue(string path, ServerAnswer answer, string? location, int times)
    {
        var queue = _scripts.GetOrAdd(path, _ => new ConcurrentQueue<(ServerAnswer, string?)>());
        for (int i = 0; i < times; i++)
            queue.Enqueue((answer, location));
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
        using (var idle = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
        {
            var connection = new Connection(client.GetStream(), idle, IdleTimeout);
            try
            {
                var request = await ReadRequest(connection);
                if (request == null)
                {
                    await connection.Answer(400, "Bad Request", ReadOnlyMemory<byte>.Empty);
                    return;
                }
                _requests.Enqueue(request.Value.Target);
                string path = PathOf(request.Value.Target);
                long? from = request.Value.RangeFrom;
                if (from != null)
                    _ranges.Enqueue((path, from.Value));
                if (_scripts.TryGetValue(path, out var queue) && queue.TryDequeue(out var scripted))
                {
                    await AnswerScripted(connection, scripted.Answer, scripted.Location, FileOf(path));
                    return;
                }
                if (path == CatalogQueryPath)
                {
                    await connection.Answer(200, "OK", Encoding.UTF8.GetBytes(QueryAnswer));
                    return;
                }
                string? file = FileOf(path);
                if (file == null || !File.Exists(file))
                    await connection.Answer(404, "Not Found", ReadOnlyMemory<byte>.Empty);
                else
                    await AnswerFile(connection, await File.ReadAllBytesAsync(file, _stop.Token), SupportsRanges ? from : null);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away, stayed idle too long, or the server stops; nobody is left to answer.
            }
        }
    }

    private static async Task AnswerFile(Connection connection, byte[] bytes, long? from)
    {
        if (from == null)
        {
            await connection.Answer(200, "OK", bytes);
            return;
        }
        if (from.Value >= bytes.Length)
        {
            await connection.Answer(416, "Range Not Satisfiable", ReadOnlyMemory<byte>.Empty, $"Content-Range: bytes */{bytes.Length}");
            return;
        }
        string range = string.Create(CultureInfo.InvariantCulture, $"Content-Range: bytes {from.Value}-{bytes.Length - 1}/{bytes.Length}");
        await connection.Answer(206, "Partial Content", bytes.AsMemory((int)from.Value), range);
    }

    private async Task AnswerScripted(Connection connection, ServerAnswer answer, string? location, string? file)
    {
        byte[] bytes = file != null && File.Exists(file) ? await File.ReadAllBytesAsync(file, _stop.Token) : "scripted body"u8.ToArray();
        var half = bytes.AsMemory(0, bytes.Length / 2);
        switch (answer)
        {
            case ServerAnswer.NotFound:
                await connection.Answer(404, "Not Found", ReadOnlyMemory<byte>.Empty);
                break;
            case ServerAnswer.ServerError:
                await connection.Answer(500, "Internal Server Error", ReadOnlyMemory<byte>.Empty);
                break;
            case ServerAnswer.Blank:
                await connection.Answer(200, "OK", " \r\n\t "u8.ToArray());
                break;
            case ServerAnswer.Redirect:
                await connection.Answer(302, "Found", ReadOnlyMemory<byte>.Empty, "Location: " + location);
                break;
            case ServerAnswer.DropMidBody:
                await connection.Send(200, "OK", bytes.Length, half);
                break;
            case ServerAnswer.WrongLength:
                await connection.Send(200, "OK", bytes.Length / 2, bytes);
                break;
            case ServerAnswer.StallMidBody:
                await connection.Send(200, "OK", bytes.Length, half);
                await Task.Delay(Timeout.Infinite, _stop.Token);
                break;
            case ServerAnswer.Trickle:
                await connection.Send(200, "OK", bytes.Length, ReadOnlyMemory<byte>.Empty);
                for (int at = 0; at < bytes.Length; at += TrickleBytes)
                {
                    await Task.Delay(TrickleDelay, _stop.Token);
                    await connection.Write(bytes.AsMemory(at, Math.Min(TrickleBytes, bytes.Length - at)));
                }
                break;
            case ServerAnswer.HugeClaim:
                await connection.Send(200, "OK", HugeLength, bytes);
                break;
            default:
                await Task.Delay(Timeout.Infinite, _stop.Token);
                break;
        }
    }

    // The request line's target of a GET with the start of its range ("Range: bytes=N-"); none for anything else
    // or a head that does not end in time.
    private static async Task<(string Target, long? RangeFrom)?> ReadRequest(Connection connection)
    {
        var head = new List<byte>(512);
        var buffer = new byte[1024];
        while (!EndsHead(head))
        {
            if (head.Count > MaxHeadBytes)
                return null;
            int read = await connection.Read(buffer);
            if (read == 0)
                return null;
            head.AddRange(buffer.AsSpan(0, read));
        }
        string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        string[] parts = lines[0].Split(' ');
        if (parts.Length != 3 || parts[0] != "GET" || !parts[1].StartsWith('/'))
            return null;
        long? from = null;
        foreach (string line in lines.Skip(1))
        {
            const string prefix = "range: bytes=";
            if (line.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && line.EndsWith('-')
                && long.TryParse(line.AsSpan(prefix.Length, line.Length - prefix.Length - 1), NumberStyles.None, CultureInfo.InvariantCulture, out long start))
                from = start;
        }
        return (parts[1], from);
    }

    private static bool EndsHead(List<byte> head)
    {
        int n = head.Count;
        return n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n';
    }

    private static string PathOf(string target)
    {
        int query = target.IndexOf('?');
        return query < 0 ? target : target[..query];
    }

    // A decoded path of plain segments under the folder; "..", empty segments, back-slashes, rooted parts and symbolic
    // links that lead out of the folder are refused.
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
        if (!IsInside(full))
            return null;
        try
        {
            return IsInside(RealPath(full)) ? full : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private bool IsInside(string path) => path.StartsWith(_folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    // The path with every symbolic link on the way replaced by what it finally points at.
    private static string RealPath(string fullPath)
    {
        string root = Path.GetPathRoot(fullPath)!;
        string current = root;
        foreach (string part in fullPath[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            var info = new FileInfo(current);
            if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target)
                current = RealPath(Path.GetFullPath(target.FullName));
        }
        return current;
    }

    // One client's connection: every read and write must make progress within the idle time-out.
    private sealed class Connection(NetworkStream stream, CancellationTokenSource idle, TimeSpan timeout)
    {
        public async Task<int> Read(byte[] buffer)
        {
            idle.CancelAfter(timeout);
            return await stream.ReadAsync(buffer, idle.Token);
        }

        public Task Answer(int status, string reason, ReadOnlyMemory<byte> body, string? header = null) =>
            Send(status, reason, body.Length, body, header);

        public async Task Send(int status, string reason, long claimedLength, ReadOnlyMemory<byte> body, string? header = null)
        {
            string extra = header == null ? "" : header + "\r\n";
            string head = string.Create(CultureInfo.InvariantCulture,
                $"HTTP/1.1 {status} {reason}\r\nContent-Type: application/octet-stream\r\nContent-Length: {claimedLength}\r\n{extra}Connection: close\r\n\r\n");
            await Write(Encoding.ASCII.GetBytes(head));
            if (!body.IsEmpty)
                await Write(body);
        }

        public async Task Write(ReadOnlyMemory<byte> bytes)
        {
            idle.CancelAfter(timeout);
            await stream.WriteAsync(bytes, idle.Token);
        }
    }
}
