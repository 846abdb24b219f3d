using ContentServer;
using Engine.Loop;
using Platform.Config;

namespace Shell.Tests.ContentUpdate;

public sealed class CatalogQueryTests : IDisposable
{
    private readonly ContentUpdateFixture _content = new();

    public CatalogQueryTests()
    {
        Directory.CreateDirectory(_content.Served);
        _content.Pack(_content.SmallLayout());
    }

    public void Dispose() => _content.Dispose();

    private LoopbackContentServer Server => _content.Server!;

    [Fact]
    public async Task Without_an_endpoint_nothing_is_asked_and_the_progress_bar_shows()
    {
        _content.Configure(new { channel = 2001 });
        var boot = _content.NewBoot();
        boot.View!.ProgressVisible = false;

        await _content.Run(b => b.GetRemoteCatalogUrl());

        Assert.Empty(Server.Requests);
        Assert.True(boot.View.ProgressVisible);
        Assert.False(Init.IsReview);
    }

    [Theory]
    [InlineData(2001, false)]
    [InlineData(2000, true)]
    public async Task An_answer_in_spaces_and_a_line_feed_becomes_the_catalog_address_and_turns_review_on(int channel, bool progressAfter)
    {
        _content.Configure(new { channel, getRemoteCatalogUrl = Server.CatalogQueryUrl });
        Server.QueryAnswer = "  https://cdn.example/review \n";
        var boot = _content.NewBoot();
        boot.View!.ProgressVisible = true;

        await _content.Run(b => b.GetRemoteCatalogUrl());

        Assert.Equal("https://cdn.example/review", GlobalConfig.RemoteCatalogUrlOverrideOnce);
        Assert.Equal("https://cdn.example/review/" + ContentUpdateFixture.Platform, GlobalConfig.RemoteCatalogUrl);
        Assert.True(Init.IsReview);
        Assert.Equal(progressAfter, boot.View.ProgressVisible);
        Assert.Equal($"{LoopbackContentServer.CatalogQueryPath}?platform=Android&channel={channel}&buildver=1.2.3", Assert.Single(Server.Requests));
    }

    [Fact]
    public async Task A_404_ends_the_tries_at_once_without_a_wait()
    {
        _content.Configure(new { getRemoteCatalogUrl = Server.CatalogQueryUrl });
        Server.Script(LoopbackContentServer.CatalogQueryPath, ServerAnswer.NotFound);
        Server.QueryAnswer = "https://cdn.example/never";
        double start = MainLoop.Current.Time;

        await _content.Run(b => b.GetRemoteCatalogUrl());

        Assert.Single(Server.Requests);
        Assert.True(MainLoop.Current.Time - start < 0.5, "a 404 is not followed by a wait");
        Assert.False(Init.IsReview);
        Assert.Null(GlobalConfig.RemoteCatalogUrlOverrideOnce);
        Assert.Single(_content.Shell.Lines, l => l.Message == "failed to get remoteCatalog.");
    }

    [Fact]
    public async Task Three_failures_are_each_followed_by_a_wait_of_half_a_second_of_game_time()
    {
        _content.Configure(new { getRemoteCatalogUrl = Server.CatalogQueryUrl });
        Server.Script(LoopbackContentServer.CatalogQueryPath, ServerAnswer.ServerError, 3);
        Server.QueryAnswer = "https://cdn.example/never";
        MainLoop.Current.TimeScale = 0.5f;
        var start = MainLoop.Current.Realtime;

        await _content.Run(b => b.GetRemoteCatalogUrl());

        Assert.Equal(3, Server.Requests.Count);
        Assert.True((MainLoop.Current.Realtime - start).TotalSeconds >= 3.0, "three waits of 0.5 s of game time at half speed take 3 s");
        Assert.Equal(3, _content.Shell.Lines.Count(l => l.Message == "failed to get remoteCatalog."));
        Assert.False(Init.IsReview);
        MainLoop.Current.TimeScale = 1f;
    }

    [Theory]
    [InlineData(ServerAnswer.Blank)]
    [InlineData(ServerAnswer.Stall)]
    public async Task A_blank_or_stalled_answer_leaves_review_off(ServerAnswer answer)
    {
        Init.CatalogQueryTimeoutSeconds = 1;
        _content.Configure(new { getRemoteCatalogUrl = Server.CatalogQueryUrl });
        Server.Script(LoopbackContentServer.CatalogQueryPath, answer, 3);
        Server.QueryAnswer = "https://cdn.example/never";

        await _content.Run(b => b.GetRemoteCatalogUrl());

        Assert.Equal(answer == ServerAnswer.Blank ? 1 : 3, Server.Requests.Count);
        Assert.False(Init.IsReview);
        Assert.Null(GlobalConfig.RemoteCatalogUrlOverrideOnce);
    }

    [Theory]
    [InlineData("http://cdn.example/plain")]
    [InlineData("https://user:secret@cdn.example/x")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("bundles/relative")]
    public async Task An_answer_that_is_not_absolute_https_or_loopback_http_counts_as_empty(string answer)
    {
        _content.Configure(new { getRemoteCatalogUrl = Server.CatalogQueryUrl });
        Server.QueryAnswer = answer;

        await _content.Run(b => b.GetRemoteCatalogUrl());

        Assert.False(Init.IsReview);
        Assert.Null(GlobalConfig.RemoteCatalogUrlOverrideOnce);
        Assert.DoesNotContain(_content.Shell.Lines, l => l.Message.Contains("secret", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_plain_http_endpoint_of_another_host_is_refused_without_a_request()
    {
        _content.Configure(new { getRemoteCatalogUrl = "http://catalog.example/query?key=secret" });

        await _content.Run(b => b.GetRemoteCatalogUrl());

        Assert.False(Init.IsReview);
        Assert.Single(_content.Shell.Lines, l => l.Message == "failed to get remoteCatalog.");
        Assert.Empty(Server.Requests);
    }
}
