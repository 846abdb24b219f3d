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
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_folder)!, "outside-" + Path.GetFileName(_folder)), "secret");
        _server = LoopbackContentServer.Start(_folder);
    }

    public void Dispose()
    {
        _server.Dispose();
        _client.Dispose();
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
        var encoded = await _client.GetAsync(_server.BaseUrl + "/..%2F" + outside);

        Assert.Equal("abc", hash);
        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(uri.Host)));
        Assert.NotEqual(0, uri.Port);
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, escape.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, encoded.StatusCode);
    }

    [Fact]
    public async Task The_catalog_query_answers_its_text_and_scripted_answers_come_once_each_in_order()
    {
        _server.QueryAnswer = " https://cdn.example/bundles\n";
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
        Assert.Equal((HttpStatusCode.OK, true), (answers[2].Item1, string.IsNullOrWhiteSpace(answers[2].Item2) && answers[2].Item2.Length > 0));
        Assert.Equal((HttpStatusCode.OK, " https://cdn.example/bundles\n"), answers[3]);
        Assert.Equal(4, _server.RequestsOf(LoopbackContentServer.CatalogQueryPath));
        Assert.All(_server.Requests, target => Assert.EndsWith("?platform=Android&channel=2001&buildver=1.0", target));
    }

    [Fact]
    public async Task A_stalled_answer_holds_the_request_until_the_server_stops()
    {
        _server.Script("/LinuxPlayer/catalog_main.hash", ServerAnswer.Stall);

        var request = _client.GetAsync(_server.BaseUrl + "/LinuxPlayer/catalog_main.hash");
        await Task.Delay(200);
        bool heldOpen = !request.IsCompleted;
        _server.Dispose();

        Assert.True(heldOpen);
        await Assert.ThrowsAnyAsync<Exception>(() => request);
        await Assert.ThrowsAsync<HttpRequestException>(() => _client.GetAsync(_server.BaseUrl + "/LinuxPlayer/catalog_main.hash"));
    }

    [Fact]
    public void A_missing_folder_is_refused_with_its_name()
    {
        var error = Assert.Throws<DirectoryNotFoundException>(() => LoopbackContentServer.Start(Path.Combine(_folder, "none")));

        Assert.Contains("none", error.Message);
    }
}
