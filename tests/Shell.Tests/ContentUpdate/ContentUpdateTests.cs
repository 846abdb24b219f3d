using ContentServer;
using Engine.Content;
using Framework.Assets;
using Platform.Config;

namespace Shell.Tests.ContentUpdate;

public sealed class ContentUpdateTests : IDisposable
{
    private readonly ContentUpdateFixture _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public async Task Over_the_sample_set_a_fresh_cache_downloads_the_served_bundle_and_the_next_update_downloads_nothing()
    {
        _content.Pack(ContentUpdateFixture.SampleLayout);
        _content.Configure();

        await _content.Update();

        Assert.Equal([4, 5, 6, 7], _content.StepIds());
        Assert.Equal(["/" + ContentUpdateFixture.Platform + "/sample_news.bundle"], _content.Server!.Requests.Where(r => r.EndsWith(".bundle", StringComparison.Ordinal)));
        Assert.Contains(_content.Messages, m => m.StartsWith("下载资源(", StringComparison.Ordinal) && m.EndsWith(")", StringComparison.Ordinal));
        Assert.Contains("text 21", _content.Messages);
        Assert.Contains(_content.Shell.Lines, l => l.Message.StartsWith("[Init] Downloading ", StringComparison.Ordinal));
        Assert.Equal(0, _content.Boot!._downloadSize);
        Assert.Contains("sample_tables.bundle", _content.Boot._localBundles);

        Init.Content = null;
        _content.Messages.Clear();
        _content.NewBoot();
        int requestsBefore = _content.Server.Requests.Count;
        await _content.Update();

        Assert.Equal([4, 5, 6, 7, 4, 5], _content.StepIds());
        Assert.Contains(_content.Shell.Lines, l => l.Message == "[Init] No updates");
        Assert.Equal(["/" + ContentUpdateFixture.Platform + "/catalog_sample.hash"], _content.Server.Requests.Skip(requestsBefore));
        Assert.DoesNotContain(_content.Messages, m => m.StartsWith("下载资源(", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(ServerAnswer.NotFound, 1)] // a 404 is tried once
    [InlineData(ServerAnswer.WrongLength, 1)] // half the bundle misses its hash
    [InlineData(ServerAnswer.DropMidBody, Init.MaxRetryTimes)]
    [InlineData(ServerAnswer.ServerError, Init.MaxRetryTimes)]
    public async Task An_update_cut_off_before_its_bundles_are_in_is_done_again_at_the_next_start(ServerAnswer answer, int tries)
    {
        _content.Pack(_content.SmallLayout());
        _content.Configure(new { remoteCatalogName = "build" });
        string news = "/" + ContentUpdateFixture.Platform + "/news.bundle";
        _content.Server!.Script(news, answer, tries);

        await Assert.ThrowsAnyAsync<Exception>(() => _content.Update());
        Assert.Equal(tries, _content.Server.RequestsOf(news));
        Assert.False(File.Exists(Path.Combine(Init.Content!.Cache.Folder, "catalogs", "remote.json")));
        Init.Content = null;
        _content.NewBoot();
        await _content.Update();

        Assert.Equal([4, 5, 6, 6, 4, 5, 6, 7], _content.StepIds());
        Assert.DoesNotContain(_content.Shell.Lines, l => l.Message == "[Init] No updates");
        Assert.Equal(tries + 1, _content.Server.RequestsOf(news));
        Assert.True(File.Exists(Path.Combine(Init.Content!.Cache.Folder, "catalogs", "remote.json")));
    }

    [Fact]
    public async Task A_shipped_bundle_is_never_downloaded_and_its_assets_load_from_the_local_build_path()
    {
        _content.Pack(ContentUpdateFixture.SampleLayout);
        _content.Configure();
        await _content.Update();
        var content = Init.Content!;
        var tables = await content.LoadResourceLocations(["sample_tables.bundle"]).Task;
        using var scope = new Scope("test");

        var battle = scope.LoadAssetAsync<TextAsset>("battle.json");
        _content.Shell.StepUntil(() => battle.IsCompleted);

        Assert.Equal(Path.Combine(content.LocalBuildPath, "sample_tables.bundle"), content.TransformInternalId(tables[0]));
        Assert.StartsWith("http://127.0.0.1:", tables[0].InternalId, StringComparison.Ordinal);
        Assert.Contains("\"", (await battle).Text, StringComparison.Ordinal);
        Assert.DoesNotContain(_content.Server!.Requests, r => r.Contains("sample_tables", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_changed_bundle_is_the_only_one_downloaded_by_the_next_update()
    {
        _content.Pack(_content.SmallLayout());
        _content.Configure(new { remoteCatalogName = "build" });
        await _content.Update();
        _content.Pack(_content.SmallLayout(newsText: "newer news"));
        Init.Content = null;
        _content.NewBoot();
        int before = _content.Server!.Requests.Count;

        await _content.Update();

        Assert.Equal([4, 5, 6, 7, 4, 5, 6, 7], _content.StepIds());
        Assert.Equal(["/" + ContentUpdateFixture.Platform + "/news.bundle"], _content.Server.Requests.Skip(before).Where(r => r.EndsWith(".bundle", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task In_review_mode_the_changed_catalogs_are_taken_but_nothing_is_downloaded()
    {
        _content.Pack(_content.SmallLayout());
        _content.Configure(new { remoteCatalogName = "build" });
        Init.IsReview = true;

        await _content.Run(async b =>
        {
            await b.EnsureLocalBundleList();
            await b.UpdateContent();
        });

        Assert.Equal([4, 5, 6], _content.StepIds());
        Assert.Equal(0, _content.BundleRequests());
        Assert.Contains(_content.Server!.Requests, r => r.EndsWith("/catalog_build.json", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(Init.Content!.Cache.Folder, "catalogs", "remote.json")));
    }

    [Fact]
    public async Task With_every_remote_bundle_cached_a_changed_catalog_shows_text_4_and_sends_no_report_7()
    {
        _content.Pack(_content.SmallLayout());
        _content.Configure(new { remoteCatalogName = "build" });
        await _content.Update();
        File.Delete(Path.Combine(Init.Content!.Cache.Folder, "catalogs", "remote.hash"));
        Init.Content = null;
        _content.NewBoot();
        _content.Messages.Clear();

        await _content.Update();

        Assert.Equal([4, 5, 6, 7, 4, 5, 6], _content.StepIds());
        Assert.Equal("text 4", _content.Messages[^1]);
        Assert.Equal(2, _content.BundleRequests());
    }

    [Fact]
    public async Task With_a_local_catalog_no_list_is_read_no_step_is_reported_and_only_the_labels_are_preloaded()
    {
        _content.Pack(_content.SmallLayout());
        _content.Configure(new { useLocalCatalog = true, preDownloadResLabels = new[] { "news" } });

        await _content.Update();

        Assert.Empty(_content.Boot!._localBundles);
        Assert.Empty(_content.StepIds());
        Assert.Equal(["/" + ContentUpdateFixture.Platform + "/news.bundle"], _content.Server!.Requests);
        Assert.Contains("text 4", _content.Messages);
    }

    [Fact]
    public async Task A_check_that_fails_on_every_try_reports_step_4_and_fails_with_the_catalog_address()
    {
        _content.Pack(_content.SmallLayout());
        var server = _content.Server!;
        _content.Configure(new { remoteCatalogName = "build" });
        server.Script("/" + ContentUpdateFixture.Platform + "/catalog_build.hash", ServerAnswer.ServerError, Init.MaxRetryTimes);

        var update = _content.Update();

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => update);
        Assert.StartsWith("检查资源更新失败: http://127.0.0.1:", error.Message, StringComparison.Ordinal);
        Assert.Equal([4, 4], _content.StepIds());
        Assert.Equal("失败", _content.Shell.StepReports()[1].GetProperty("result").GetString());
        Assert.Contains(_content.Shell.Lines, l => l.Message.StartsWith("[Init] Checking updates: http://127.0.0.1:", StringComparison.Ordinal));
        Assert.Equal(Init.MaxRetryTimes, server.RequestsOf("/" + ContentUpdateFixture.Platform + "/catalog_build.hash"));
    }

    [Theory]
    [InlineData("http://user:secret@127.0.0.1:{port}")]
    [InlineData("http://127.0.0.1:{port}/?token=secret")]
    [InlineData("http://cdn.example/content")]
    [InlineData("ftp://127.0.0.1:{port}")]
    [InlineData("cdn.example/content")]
    public async Task A_catalog_address_content_is_not_fetched_from_is_refused_before_any_request(string address)
    {
        _content.Pack(_content.SmallLayout());
        var server = _content.Server!;
        _content.Configure(new { remoteCatalogName = "build", remoteCatalogUrl = address.Replace("{port}", new Uri(server.BaseUrl).Port.ToString(), StringComparison.Ordinal) });

        var update = _content.Update();

        var error = await Assert.ThrowsAsync<Engine.Network.RefusedAddressException>(() => update);
        Assert.Contains("remoteCatalogUrl", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", error.Message, StringComparison.Ordinal);
        Assert.Empty(server.Requests);
        Assert.Empty(_content.StepIds());
    }

    [Fact]
    public async Task A_content_system_that_cannot_start_reports_settings_json_as_a_download_error()
    {
        _content.Configure();

        var update = _content.Run(b => b.UpdateContent());

        await Assert.ThrowsAnyAsync<IOException>(() => update);
        var report = Assert.Single(_content.Events(Init.DownloadErrorEvent));
        Assert.Equal(ContentSettings.FileName, report.GetProperty("url").GetString());
        Assert.Contains(_content.Shell.Lines, l => l.Message.StartsWith("[Init] ", StringComparison.Ordinal) && l.Message.Contains(". stack: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_scope_load_error_reaches_analytics_as_a_download_error_without_url_secrets()
    {
        _content.Configure();
        Scope.LoadErrorEvent = Init.OnLoadResErrorEvent;
        var content = new FakeContentSystem();
        content.AddAsset("hero.png", new TextAsset("hero", []));
        content.FailNext("hero.png", 10, () => new RemoteProviderException("download failed",
            new WebRequestResult("HTTP/1.1 500 Internal Server Error", 500, "https://cdn.example/hero.bundle?token=secret")));
        ContentSystem.Current = content;
        using var scope = new Scope("test");

        var load = scope.LoadAssetAsync<TextAsset>("hero.png");
        _content.Shell.StepUntil(() => load.IsCompleted, 1);

        var report = Assert.Single(_content.Events(Init.DownloadErrorEvent));
        Assert.Equal("https://cdn.example/hero.bundle", report.GetProperty("url").GetString());
        Assert.Equal("HTTP/1.1 500 Internal Server Error. resp code: 500", report.GetProperty("failed_reason").GetString());
        Scope.LoadErrorEvent = null;
    }
}
