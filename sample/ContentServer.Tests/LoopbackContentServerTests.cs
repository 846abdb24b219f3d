/*
 * Exercises the loopback server over real HTTP and socket connections. xUnit builds a new instance
 * for each test, so each has its own temporary folder, server and port, and Dispose removes them.
 * The constructor serves one three-byte file, "abc", and puts another file just outside the folder
 * as the target of the escape attempts. Tests script answers or change settings before they send
 * the request concerned, then check both the response and what the server recorded.
 */
using System.Net;

namespace ContentServer.Tests;

public sealed class LoopbackContentServerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("served-").FullName;
    private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly LoopbackContentServer _server;

    public LoopbackContentServerTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "LinuxPlayer"));
        File.WriteAllText(Path.Combine(_folder, "LinuxPlayer", "catalog_main.hash"), "abc");
        // Lies beside the served folder and carries its unique name, so parallel tests don't
        // collide. It must exist, or the 404s of the escape tests would only prove that a file is
        // missing.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_folder)!, "outside-" + Path.GetFileName(_folder)), "secret");
        _server = LoopbackContentServer.Start(_folder);
    }

    public void Dispose()
    {
        _server.Dispose();
        _client.Dispose();
        // The recursive delete below doesn't reach this file, as it is a sibling of the folder.
        File.Delete(Path.Combine(Path.GetDirectoryName(_folder)!, "outside-" + Path.GetFileName(_folder)));
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task It_serves_the_files_of_its_folder_on_loopback_and_nothing_outside_it()
    {
        var uri = new Uri(_server.BaseUrl);
        string outside = "outside-" + Path.GetFileName(_folder);

        string hash = await _client.GetStringAsync(_server.BaseUrl + "/LinuxPlayer/catalog_main.hash");
        var missing = await _client.GetAsync(_server.BaseUrl + "/LinuxPlayer/none.bundle");
        var escape = await _client.GetAsync(_server.BaseUrl + "/%2E%2E/" + outside);
        // The server unescapes the path before splitting it, so %2F becomes a separator and the
        // ".." before it is refused as a segment.
        var encoded = await _client.GetAsync(_server.BaseUrl + "/..%2F" + outside);

        Assert.Equal("abc", hash);
        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(uri.Host)));
        // The listener asks for port 0; BaseUrl must carry the port the system assigned instead.
        Assert.NotEqual(0, uri.Port);
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, escape.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, encoded.StatusCode);
    }

    [Fact]
    public async Task The_catalog_query_answers_its_text_and_scripted_answers_come_once_each_in_order()
    {
        _server.QueryAnswer = " https://cdn.example/bundles\n";
        // Scripted answers are dequeued before the server looks at the catalog path, so three
        // requests use up the queue and the fourth gets QueryAnswer.
        _server.Script(LoopbackContentServer.CatalogQueryPath, ServerAnswer.NotFound);
        _server.Script(LoopbackContentServer.CatalogQueryPath, ServerAnswer.ServerError);
        _server.Script(LoopbackContentServer.CatalogQueryPath, ServerAnswer.Blank);
        string query = _server.CatalogQueryUrl + "?platform=Android&channel=2001&buildver=1.0";

        var answers = new List<(HttpStatusCode, string)>();
        for (int i = 0; i < 4; i++)
        {
            using var response = await _client.GetAsync(query);
            answers.Add((response.StatusCode, await response.Content.ReadAsStringAsync()));
        }

        Assert.Equal(HttpStatusCode.NotFound, answers[0].Item1);
        Assert.Equal(HttpStatusCode.InternalServerError, answers[1].Item1);
        // Blank means white space with a length above zero, which a client could mistake for an
        // address if it only checked for empty.
        Assert.Equal((HttpStatusCode.OK, true), (answers[2].Item1, string.IsNullOrWhiteSpace(answers[2].Item2) && answers[2].Item2.Length > 0));
        Assert.Equal((HttpStatusCode.OK, " https://cdn.example/bundles\n"), answers[3]);
        // Scripted requests are recorded too, and RequestsOf drops the query before comparing, so
        // all four count.
        Assert.Equal(4, _server.RequestsOf(LoopbackContentServer.CatalogQueryPath));
        Assert.All(_server.Requests, target => Assert.EndsWith("?platform=Android&channel=2001&buildver=1.0", target));
    }

    [Fact]
    public async Task A_stalled_answer_holds_the_request_until_the_server_stops()
    {
        _server.Script("/LinuxPlayer/catalog_main.hash", ServerAnswer.Stall);

        var request = _client.GetAsync(_server.BaseUrl + "/LinuxPlayer/catalog_main.hash");
        // Gives the server time to answer; without the pause, the request could look held merely
        // because it had just begun.
        await Task.Delay(200);
        bool heldOpen = !request.IsCompleted;
        // Cancels the endless delay behind the stall, which closes the connection without a
        // response. The second call from the test's own Dispose returns at once.
        _server.Dispose();

        Assert.True(heldOpen);
        await Assert.ThrowsAnyAsync<Exception>(() => request);
        // The listener is stopped as well, so a new connection fails.
        await Assert.ThrowsAsync<HttpRequestException>(() => _client.GetAsync(_server.BaseUrl + "/LinuxPlayer/catalog_main.hash"));
    }

    [Fact]
    public async Task A_symbolic_link_that_leads_out_of_the_folder_is_not_followed_and_one_that_stays_inside_is()
    {
        string outside = Path.Combine(Path.GetDirectoryName(_folder)!, "outside-" + Path.GetFileName(_folder));
        File.CreateSymbolicLink(Path.Combine(_folder, "LinuxPlayer", "escape.hash"), outside);
        // Here the link is a folder in the middle of the path: "/up/outside-…" looks inside as
        // text, and only resolving each part shows that it leaves.
        Directory.CreateSymbolicLink(Path.Combine(_folder, "up"), Path.GetDirectoryName(_folder)!);
        File.CreateSymbolicLink(Path.Combine(_folder, "inside.hash"), Path.Combine(_folder, "LinuxPlayer", "catalog_main.hash"));

        var file = await _client.GetAsync(_server.BaseUrl + "/LinuxPlayer/escape.hash");
        var folder = await _client.GetAsync(_server.BaseUrl + "/up/" + Path.GetFileName(outside));
        string inside = await _client.GetStringAsync(_server.BaseUrl + "/inside.hash");

        Assert.Equal(HttpStatusCode.NotFound, file.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, folder.StatusCode);
        Assert.Equal("abc", inside);
    }

    [Fact]
    public async Task A_connection_that_sends_no_request_is_closed_after_the_idle_time()
    {
        // Must be set before connecting, because the server reads the value when it starts to
        // serve a connection.
        _server.IdleTimeout = TimeSpan.FromMilliseconds(200);
        var uri = new Uri(_server.BaseUrl);
        using var idle = new System.Net.Sockets.TcpClient();
        await idle.ConnectAsync(uri.Host, uri.Port);

        var read = idle.GetStream().ReadAsync(new byte[64]).AsTask();

        // The ten-second delay bounds the wait, so a connection left open fails the test instead
        // of hanging it.
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))));
        // Zero bytes is the end of the stream: the server closed without sending an answer.
        Assert.Equal(0, await read);
    }

    [Fact]
    public async Task A_range_request_gets_the_rest_of_the_file_and_one_past_its_end_gets_416()
    {
        string url = _server.BaseUrl + "/LinuxPlayer/catalog_main.hash";
        // An open end sends "bytes=1-", the form the server parses. Of the three bytes, start 1
        // leaves "bc" as 1-2/3, while start 3 equals the length and is already past the end.
        using var rest = new HttpRequestMessage(HttpMethod.Get, url) { Headers = { Range = new(1, null) } };
        using var past = new HttpRequestMessage(HttpMethod.Get, url) { Headers = { Range = new(3, null) } };

        using var partial = await _client.SendAsync(rest);
        using var none = await _client.SendAsync(past);

        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal("bc", await partial.Content.ReadAsStringAsync());
        Assert.Equal("bytes 1-2/3", partial.Content.Headers.ContentRange!.ToString());
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, none.StatusCode);
        // Ranges are recorded before the file is looked at, so the refused one is listed too.
        Assert.Equal([("/LinuxPlayer/catalog_main.hash", 1L), ("/LinuxPlayer/catalog_main.hash", 3L)], _server.RangeRequests);
    }

    [Fact]
    public void A_missing_folder_is_refused_with_its_name()
    {
        // Start checks the folder before it creates a listener, so there is no server to dispose
        // here.
        var error = Assert.Throws<DirectoryNotFoundException>(() => LoopbackContentServer.Start(Path.Combine(_folder, "none")));

        Assert.Contains("none", error.Message);
    }
}
