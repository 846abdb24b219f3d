using Engine.Diagnostics;
using Engine.UI;
using Platform.Tests.Support;
using Shell.Ping;
using Shell.Tests.Support;

namespace Shell.Tests.Ping;

public sealed class PingTests : IDisposable
{
    private readonly ShellFixture _shell = new();
    private int _status = 200;
    private readonly LocalHttpServer _server;

    public PingTests() => _server = new LocalHttpServer(_ => _status == 0 ? null : (_status, Array.Empty<byte>()));

    public void Dispose()
    {
        Init.Instance?.StopPing();
        HttpPing.RequestTimeoutSeconds = 10;
        _server.Dispose();
        _shell.Dispose();
    }

    [Theory]
    [InlineData(200, 200, "200,0")]
    [InlineData(200, 201, "<color=#FF000E>201</color>,0")]
    [InlineData(404, 150, "150,0")]
    public void The_line_shows_zero_first_then_both_times_every_two_seconds(int status, int rttMs, string line)
    {
        _status = status;
        var (init, ping) = Start();
        Assert.Equal("0,0", ping.Content);

        _shell.Step(1, rttMs / 1000.0);
        _shell.StepUntil(() => init.HttpPing1!.Rtt > 0f, seconds: 0);
        Assert.Equal("0,0", ping.Content);
        _shell.Step(1, 2.0 - rttMs / 1000.0);

        Assert.Equal(line, ping.Content);
        // The package file is missing here: a 404 answer, measured like any other.
        Assert.Contains(_shell.EngineEntries, e => e.Message.EndsWith("/streaming/globalConfig.txt", StringComparison.Ordinal));
        Assert.DoesNotContain(_shell.EngineEntries, e => e.Kind == EngineLogEntryKind.Error);
        Assert.False(init.HttpPing1!.ErrorFlag || init.HttpPing2!.ErrorFlag);
    }

    [Fact]
    public void A_server_error_pauses_ten_seconds_and_shows_red_over_10000()
    {
        _status = 500;
        var (init, ping) = Start();
        _shell.StepUntil(() => init.HttpPing1!.ErrorFlag, seconds: 0);
        Assert.Contains(_shell.EngineEntries, e => e.Kind == EngineLogEntryKind.Error && e.Message.StartsWith("ping failed: ", StringComparison.Ordinal));

        _shell.Step(1, 10.05);
        _shell.StepUntil(() => init.HttpPing1!.Rtt > 0f, seconds: 0);
        _shell.Step(1, 0.01);

        Assert.StartsWith("<color=#FF000E>100", ping.Content, StringComparison.Ordinal);
        Assert.EndsWith(",0", ping.Content, StringComparison.Ordinal);
        Assert.False(init.HttpPing1!.ErrorFlag);
    }

    [Fact]
    public void A_stalled_server_ends_as_a_failure_after_the_time_out()
    {
        _status = 0;
        HttpPing.RequestTimeoutSeconds = 1;
        var (init, _) = Start();
        _shell.StepUntil(() => init.HttpPing1!.ErrorFlag, seconds: 0);
        Assert.Contains(_shell.EngineEntries, e => e.Message == "ping failed: Request timeout");
    }

    [Fact]
    public void StopPing_before_StartPing_does_nothing_and_StartPing_twice_makes_one_pair()
    {
        Init.FirstPingAddress = _server.BaseUrl + "/";
        var init = _shell.BootWithView();
        init.StopPing();
        Assert.Null(init.HttpPing1);

        init.StartPing();
        var first = init.HttpPing1;
        init.StartPing();
        Assert.Same(first, init.HttpPing1);

        init.StopPing();
        Assert.True(first!.IsStopped);
        Assert.True(init.HttpPing2!.IsStopped);
        init.StartPing();
        Assert.NotSame(first, init.HttpPing1);
    }

    [Fact]
    public void An_address_nobody_answers_shows_as_a_failed_ping_without_stopping_the_loop()
    {
        // A loopback port with no listener refuses the connection at once, as an unreachable site fails.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        Init.FirstPingAddress = $"http://127.0.0.1:{port}/";
        var init = _shell.BootWithView();
        init.StartPing();
        var ping = init.View!.Root.Find("txtPing@")!.GetComponent<Text>()!;

        _shell.StepUntil(() => init.HttpPing1!.ErrorFlag, seconds: 0);
        _shell.Step(1, 10.05);
        _shell.StepUntil(() => init.HttpPing1!.Rtt > 0f, seconds: 0);
        _shell.Step(1, 2.0);

        Assert.Contains(_shell.EngineEntries, e => e.Message == $"ping error: http://127.0.0.1:{port}/");
        Assert.Contains(_shell.EngineEntries, e => e.Kind == EngineLogEntryKind.Error && e.Message.StartsWith("ping failed: ", StringComparison.Ordinal));
        Assert.StartsWith("<color=#FF000E>100", ping.Content, StringComparison.Ordinal);
        Assert.False(init.HttpPing1!.IsStopped);
    }

    [Fact]
    public void The_first_pinger_asks_a_public_https_home_page_unless_set_otherwise()
    {
        var address = new Uri(Init.DefaultFirstPingAddress);

        Assert.Equal(Uri.UriSchemeHttps, address.Scheme);
        Assert.Equal("/", address.AbsolutePath);
        Assert.False(address.IsLoopback);
    }

    [Fact]
    public void Without_a_first_address_there_is_no_first_pinger()
    {
        var init = _shell.BootWithView();
        init.StartPing();
        Assert.Null(init.HttpPing1);
        Assert.NotNull(init.HttpPing2);
        Assert.Equal("0,0", init.View!.Root.Find("txtPing@")!.GetComponent<Text>()!.Content);
    }

    private (Init Init, Text Ping) Start()
    {
        Init.FirstPingAddress = _server.BaseUrl + "/";
        var init = _shell.BootWithView();
        init.StartPing();
        return (init, init.View!.Root.Find("txtPing@")!.GetComponent<Text>()!);
    }
}
