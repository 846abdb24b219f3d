using System.Collections;
using System.Text;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Network;
using Engine.Scene;
using Platform.Streaming;
using Platform.Tests.Support;

namespace Platform.Tests.Streaming;

public sealed class StreamingAssetsReaderTests : IDisposable
{
    private readonly PlatformFixture _platform = new();
    private readonly ViewObject _host = new("Reader");

    public void Dispose()
    {
        _host.Destroy();
        _platform.Dispose();
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(3, 4)]
    public void A_failing_request_is_tried_once_more_than_the_retry_count_and_at_least_once(int maxRetryCount, int tries)
    {
        using var server = ServeOnAndroid(LocalHttpServer.NotFound);

        var result = Run(StreamingAssetsReader.ReadRawCo("a.txt", null, maxRetryCount));

        Assert.Null(result);
        Assert.Equal(tries, server.Requests);
    }

    [Fact]
    public void A_request_that_always_answers_404_gives_none_after_four_tries_with_one_error_line_and_one_event()
    {
        using var server = ServeOnAndroid(LocalHttpServer.NotFound);
        var events = new List<(string Path, string Error)>();
        StreamingAssetsReader.LoadErrorEvent = (path, error) => events.Add((path, error));

        var result = Run(StreamingAssetsReader.ReadCo(_host.AddComponent<RoutineHost>(), "missing.txt", null));

        Assert.Null(result);
        Assert.Equal(4, server.Requests);
        var error = Assert.Single(_platform.Lines(EngineLogEntryKind.Error));
        Assert.StartsWith("failed to ReadRawCo " + server.BaseUrl + "/streaming/missing.txt", error);
        var raised = Assert.Single(events);
        Assert.EndsWith("(404)", raised.Error);
        Assert.Equal(server.BaseUrl + "/streaming/missing.txt", raised.Path);
    }

    [Fact]
    public void A_request_read_gives_the_served_text()
    {
        using var server = ServeOnAndroid(_ => (200, Encoding.UTF8.GetBytes("served")));

        var reader = Assert.IsAssignableFrom<TextReader>(Run(StreamingAssetsReader.ReadCo(_host.AddComponent<RoutineHost>(), "a.txt", null)));

        using (reader)
            Assert.Equal("served", reader.ReadToEnd());
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void A_path_taken_over_on_android_is_read_as_a_plain_file_without_a_request()
    {
        using var server = ServeOnAndroid(LocalHttpServer.NotFound);
        string patched = Path.Combine(_platform.Folder, "patched.txt");
        File.WriteAllText(patched, "patched");
        StreamingAssetsReader.FilePathTransformer = _ => patched;

        using var stream = Assert.IsAssignableFrom<Stream>(Run(StreamingAssetsReader.ReadRawCo("a.txt", null, 3)));

        Assert.Equal("patched", new StreamReader(stream).ReadToEnd());
        Assert.Equal(0, server.Requests);
    }

    [Fact]
    public void A_transformer_target_that_does_not_exist_is_ignored_and_the_shipped_file_is_read()
    {
        File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, "a.txt"), "shipped");
        StreamingAssetsReader.FilePathTransformer = _ => Path.Combine(_platform.Folder, "nowhere.txt");

        using var reader = StreamingAssetsReader.Read("a.txt", null)!;

        Assert.Equal("shipped", reader.ReadToEnd());
    }

    [Fact]
    public async Task A_missing_file_read_awaitably_gives_none_and_raises_no_event()
    {
        bool raised = false;
        StreamingAssetsReader.LoadErrorEvent = (_, _) => raised = true;

        var reader = await StreamingAssetsReader.ReadAsync("missing.txt", false, null);

        Assert.Null(reader);
        Assert.False(raised);
        Assert.Single(_platform.Lines(EngineLogEntryKind.Error));
    }

    [Fact]
    public async Task An_awaited_request_read_retries_and_reports_like_the_routine()
    {
        using var server = ServeOnAndroid(LocalHttpServer.NotFound);

        var stream = await StreamingAssetsReader.ReadRawAsync("a.txt", null, 1);

        Assert.Null(stream);
        Assert.Equal(2, server.Requests);
        Assert.StartsWith("failed to ReadRawAsync: ", Assert.Single(_platform.Lines(EngineLogEntryKind.Error)));
    }

    [Fact]
    public void The_blocking_read_gives_up_at_the_time_out_instead_of_holding_the_main_thread()
    {
        using var server = ServeOnAndroid(_ => null);
        StreamingAssetsReader.WebRequestTimeout = 1;
        string? error = null;
        StreamingAssetsReader.LoadErrorEvent = (_, e) => error = e;

        var stream = StreamingAssetsReader.ReadRaw("a.txt", null);

        Assert.Null(stream);
        Assert.Equal(WebRequest.TimeoutError + "(0)", error);
    }

    private LocalHttpServer ServeOnAndroid(Func<string, (int, byte[])?> handler)
    {
        var server = new LocalHttpServer(handler);
        Application.Platform = RuntimePlatform.Android;
        Application.StreamingAssetsPath = server.BaseUrl + "/streaming";
        return server;
    }

    // Runs the routine on the main loop to its end and gives the last value it yielded.
    private object? Run(IEnumerator routine)
    {
        var data = new CoroutineWithData(_host.GetComponent<RoutineHost>() ?? _host.AddComponent<RoutineHost>(), routine);
        _platform.StepUntil(() => !data.Coroutine.IsRunning);
        return data.Result;
    }
}
