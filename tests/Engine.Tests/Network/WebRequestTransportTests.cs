using System.Security.Cryptography;
using ContentServer;
using Engine.Network;

namespace Engine.Tests.Network;

public sealed class WebRequestTransportTests : IDisposable
{
    private const string FilePath = "/files/body.bin";
    private const int Size = 4096;

    private readonly string _folder = Directory.CreateTempSubdirectory("transport-").FullName;
    private readonly byte[] _body = RandomNumberGenerator.GetBytes(Size);
    private readonly LoopbackContentServer _server;

    public WebRequestTransportTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "served", "files"));
        File.WriteAllBytes(Path.Combine(_folder, "served", "files", "body.bin"), _body);
        _server = LoopbackContentServer.Start(Path.Combine(_folder, "served"));
    }

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string Address => _server.BaseUrl + FilePath;

    public static TheoryData<string, WebRequestFailure> Redirects => new()
    {
        { "http://content.example/files/body.bin", WebRequestFailure.Refused },
        { "https://user:secret@content.example/files/body.bin", WebRequestFailure.Refused },
        { "file:///etc/passwd", WebRequestFailure.Refused },
        // A hop to this machine is checked by the same rule and followed.
        { "{server}/files/body.bin?moved", WebRequestFailure.None },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public async Task Every_redirect_hop_is_checked_by_the_rule_of_the_first_address(string location, WebRequestFailure expected)
    {
        _server.Redirect("/start", location.Replace("{server}", _server.BaseUrl, StringComparison.Ordinal));
        using var request = WebRequest.Get(_server.BaseUrl + "/start", 5);

        await request.SendAsync();

        Assert.Equal(expected, request.Failure);
        if (expected == WebRequestFailure.None)
            Assert.Equal(_body, request.Data);
        else
            Assert.Contains("redirect", request.Error);
        Assert.DoesNotContain("secret", request.Error ?? "", StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_redirect_loop_ends_after_five_hops()
    {
        _server.Redirect("/loop", _server.BaseUrl + "/loop", 10);
        using var request = WebRequest.Get(_server.BaseUrl + "/loop", 5);

        await request.SendAsync();

        Assert.Equal(WebRequestFailure.Refused, request.Failure);
        Assert.Equal(WebRequest.MaxRedirects + 1, _server.RequestsOf("/loop"));
    }

    [Theory]
    [InlineData(ServerAnswer.DropMidBody, WebRequestFailure.Network)]
    [InlineData(ServerAnswer.StallMidBody, WebRequestFailure.Timeout)]
    [InlineData(ServerAnswer.Trickle, WebRequestFailure.None)] // slow, but never idle for a second
    [InlineData(ServerAnswer.HugeClaim, WebRequestFailure.TooLarge)]
    public async Task A_body_is_taken_whole_and_within_its_allowance_or_not_at_all(ServerAnswer answer, WebRequestFailure expected)
    {
        _server.TrickleBytes = 256;
        _server.TrickleDelay = TimeSpan.FromMilliseconds(100);
        _server.Script(FilePath, answer);
        using var request = WebRequest.Get(Address, 1, maxBodyBytes: Size);

        await request.SendAsync();

        Assert.Equal(expected, request.Failure);
        Assert.Equal(expected == WebRequestFailure.None ? _body : null, request.Data);
    }

    [Fact]
    public async Task A_claim_of_two_gigabytes_is_not_given_room_before_its_bytes_arrive()
    {
        _server.Script(FilePath, ServerAnswer.HugeClaim);
        long before = GC.GetTotalAllocatedBytes();
        using var request = WebRequest.Get(Address, 5);

        await request.SendAsync();

        // The body ends after the file's bytes, far short of its claim.
        Assert.Equal(WebRequestFailure.Network, request.Failure);
        Assert.True(GC.GetTotalAllocatedBytes() - before < 256L * 1024 * 1024, "the claimed length was allocated");
    }

    [Theory]
    [InlineData(ServerAnswer.DropMidBody, true)]
    [InlineData(ServerAnswer.StallMidBody, true)]
    [InlineData(ServerAnswer.DropMidBody, false)] // a server without ranges sends it all again
    public async Task A_download_into_a_file_resumes_from_what_it_has_when_the_server_serves_ranges(ServerAnswer first, bool ranges)
    {
        _server.SupportsRanges = ranges;
        _server.Script(FilePath, first);
        string file = Path.Combine(_folder, "body.part");
        using (var broken = WebRequest.GetFile(Address, file, 1, Size))
            await broken.SendAsync();
        long kept = new FileInfo(file).Length;

        using var request = WebRequest.GetFile(Address, file, 1, Size);
        await request.SendAsync();

        Assert.Equal(Size / 2, kept);
        Assert.Equal(WebRequestFailure.None, request.Failure);
        Assert.Equal(ranges, request.Resumed);
        Assert.Equal(_body, File.ReadAllBytes(file));
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(_body)), request.FileHash);
        Assert.Equal([(FilePath, (long)(Size / 2))], _server.RangeRequests);
    }

    [Fact]
    public async Task A_file_that_holds_more_than_the_allowance_starts_over()
    {
        string file = Path.Combine(_folder, "body.part");
        File.WriteAllBytes(file, new byte[Size + 10]);
        using var request = WebRequest.GetFile(Address, file, 5, Size);

        await request.SendAsync();

        Assert.False(request.Resumed);
        Assert.Equal(_body, File.ReadAllBytes(file));
        Assert.Empty(_server.RangeRequests);
    }

    [Fact]
    public async Task A_reason_phrase_cannot_split_a_log_line()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var answer = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            _ = await stream.ReadAsync(new byte[4096]);
            await stream.WriteAsync("HTTP/1.1 404 Gone\u001b[2J\u0085fake\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
        });
        using var request = WebRequest.Get($"http://127.0.0.1:{port}/x", 5);

        await request.SendAsync();
        await answer;

        Assert.Equal(WebRequestFailure.Status, request.Failure);
        Assert.Equal(404, request.ResponseCode);
        Assert.DoesNotContain(request.Error!, c => char.IsControl(c));
    }
}
