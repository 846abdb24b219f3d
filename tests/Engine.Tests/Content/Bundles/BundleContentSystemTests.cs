using Engine.Content;
using Engine.Network;

namespace Engine.Tests.Content.Bundles;

internal static class LocationReads
{
    public static IReadOnlyList<ResourceLocation> Located(this ContentOperation<IReadOnlyList<ResourceLocation>> operation, ServedContent content) =>
        content.Await(operation);
}

public sealed class BundleContentSystemTests : IDisposable
{
    private readonly ServedContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_fresh_cache_reports_a_change_downloads_the_remote_bundle_once_and_then_reports_none()
    {
        var system = _content.System();

        var changed = _content.Await(system.CheckForCatalogUpdates());
        var locator = Assert.Single(_content.Await(system.UpdateCatalogs(changed)));
        var locations = _content.Await(system.LoadResourceLocations(["extra.bundle", "news", "a.json"]));
        var extra = locations.Single(l => l.PrimaryKey == "extra.bundle");
        var options = Assert.IsType<AssetBundleRequestOptions>(extra.Data);
        long missing = options.ComputeSize(extra);
        var progress = new List<float>();
        var download = system.DownloadDependencies(locations, autoReleaseHandle: true);
        download.ProgressChanged += progress.Add;
        _content.Await(download);

        Assert.Equal([BundleContentSystem.MainCatalogId], changed);
        Assert.Contains("tables.bundle", locator.Keys);
        Assert.Contains("news", locator.Keys);
        Assert.Equal(new FileInfo(Path.Combine(_content.Served, ServedContent.Platform, "extra.bundle")).Length, missing);
        Assert.Equal(1f, progress[^1]);
        Assert.False(download.IsValid);
        Assert.True(File.Exists(Path.Combine(_content.CacheFolder, "bundles", "extra.bundle", options.Hash)));
        Assert.Equal(0, options.ComputeSize(extra));
        // Until the update is committed the cache keeps its older catalog, so a start now would update again.
        Assert.Single(_content.Await(_content.System().CheckForCatalogUpdates()));
        system.CommitCatalogUpdate();
        Assert.Empty(_content.Await(system.CheckForCatalogUpdates()));
        Assert.Empty(_content.Await(_content.System().CheckForCatalogUpdates()));
        Assert.Equal(1, _content.Server.RequestsOf("/" + ServedContent.Platform + "/extra.bundle"));
    }

    [Fact]
    public void Assets_load_from_the_shipped_bundle_without_a_request_and_from_a_remote_one_after_its_download()
    {
        var system = _content.System();
        var table = system.LoadResourceLocations("a.json", typeof(TextAsset)).Located(_content)[0];
        var news = system.LoadResourceLocations("news.txt", typeof(TextAsset)).Located(_content)[0];

        var local = _content.Await(system.LoadAsset<TextAsset>(table));
        var remote = _content.Await(system.LoadAsset<TextAsset>(news));
        var again = _content.Await(system.LoadAsset<TextAsset>(news));

        Assert.Equal("{\"a\":1}", local.Text);
        Assert.Equal("fresh news", remote.Text);
        Assert.Same(remote, again);
        Assert.Equal(["/" + ServedContent.Platform + "/extra.bundle"], _content.Server.Requests);
    }

    [Fact]
    public void A_bundle_whose_bytes_miss_the_catalog_hash_fails_and_is_not_cached()
    {
        var system = _content.System();
        var news = system.LoadResourceLocations("news", typeof(TextAsset)).Located(_content);
        _content.Tamper(Path.Combine(_content.Served, ServedContent.Platform, "extra.bundle"));

        var error = _content.Failure(system.DownloadDependencies(news, autoReleaseHandle: false));

        Assert.IsType<InvalidDataException>(error);
        Assert.Contains("hash", error.Message);
        Assert.False(Directory.Exists(Path.Combine(_content.CacheFolder, "bundles", "extra.bundle"))
            && Directory.EnumerateFiles(Path.Combine(_content.CacheFolder, "bundles", "extra.bundle")).Any());
    }

    [Fact]
    public void A_changed_remote_bundle_is_the_only_one_missing_after_the_next_update()
    {
        var system = _content.System();
        _content.Await(system.UpdateCatalogs(_content.Await(system.CheckForCatalogUpdates())));
        _content.Await(system.DownloadDependencies(["extra.bundle", "tables.bundle"], autoReleaseHandle: true));
        _content.Write("source/extra/news.txt", "newer news");
        _content.Pack();

        var next = _content.System();
        var changed = _content.Await(next.CheckForCatalogUpdates());
        _content.Await(next.UpdateCatalogs(changed));
        var bundles = _content.Await(next.LoadResourceLocations(["extra.bundle", "tables.bundle"]));

        Assert.Single(changed);
        Assert.Equal(["extra.bundle"], bundles.Where(b => ((AssetBundleRequestOptions)b.Data!).ComputeSize(b) > 0).Select(b => b.PrimaryKey));
        Assert.Equal("newer news", _content.Await(next.LoadAsset<TextAsset>(next.LoadResourceLocations("news.txt", typeof(TextAsset)).Located(_content)[0])).Text);
    }

    [Fact]
    public void A_remote_catalog_taken_over_other_shipped_content_is_dropped_and_the_program_starts_from_its_own()
    {
        var system = _content.System();
        _content.Await(system.UpdateCatalogs(_content.Await(system.CheckForCatalogUpdates())));
        _content.Await(system.DownloadDependencies(["extra.bundle", "tables.bundle"], autoReleaseHandle: true));
        system.CommitCatalogUpdate();
        // Another build of the program ships other tables; its first start has no remote content.
        _content.Write("source/tables/a.json", "{\"a\":2}");
        _content.Pack();

        var offline = _content.System(remoteBase: "");
        var table = offline.LoadResourceLocations("a.json", typeof(TextAsset)).Located(_content)[0];
        var online = _content.System();

        Assert.Equal("{\"a\":2}", _content.Await(offline.LoadAsset<TextAsset>(table)).Text);
        Assert.Single(_content.Await(online.CheckForCatalogUpdates()));
    }

    [Theory]
    [InlineData("")]
    [InlineData("/TestPlayer")]
    public void Without_an_absolute_web_base_there_is_no_remote_catalog_and_no_change(string remoteBase)
    {
        var system = _content.System(remoteBase);

        Assert.Empty(_content.Await(system.CheckForCatalogUpdates()));
        Assert.Null(system.RemoteCatalogLocation);
        Assert.Empty(_content.Server.Requests);
    }

    [Theory]
    [InlineData("http://example.com/TestPlayer", false)]
    [InlineData("http://10.0.0.2/TestPlayer", false)]
    [InlineData("https://user:secret@cdn.example/TestPlayer", false)]
    [InlineData("https://cdn.example/TestPlayer?token=secret", false)]
    [InlineData("https://cdn.example/TestPlayer#secret", false)]
    [InlineData("file:///tmp/TestPlayer", false)]
    [InlineData("ftp://127.0.0.1/TestPlayer", false)]
    [InlineData("http://localhost:1/TestPlayer", true)]
    [InlineData("https://cdn.example/TestPlayer", true)]
    public void A_remote_base_is_https_or_loopback_http_without_user_information_or_query(string remoteBase, bool allowed)
    {
        var system = new BundleContentSystem(Path.Combine(_content.StreamingAssets, ContentPacker.BuildFolderName), _content.CacheFolder, () => remoteBase);

        var start = system.InitializeAsync();

        if (allowed)
        {
            _content.Await(start);
            Assert.NotNull(system.RemoteCatalogLocation);
        }
        else
        {
            var error = Assert.IsType<RefusedAddressException>(_content.Failure(start));
            Assert.Contains("remoteCatalogUrl", error.Message);
            Assert.DoesNotContain("secret", error.Message);
        }
    }

    [Fact]
    public void Every_address_a_location_is_rewritten_to_is_checked_before_it_is_asked()
    {
        var system = _content.System("https://cdn.example/TestPlayer");
        var requests = new List<string>();
        system.WebRequestOverride = request => requests.Add(request.Url);
        system.InternalIdTransformFunc = location => location.InternalId.Replace("https://cdn.example", "http://cdn.example", StringComparison.Ordinal);

        var error = _content.Failure(system.CheckForCatalogUpdates());

        Assert.IsType<RefusedAddressException>(error);
        Assert.Empty(requests);
    }

    [Fact]
    public void The_hook_sees_each_request_and_the_transform_rewrites_each_location()
    {
        var system = _content.System();
        var seen = new List<(string Url, int Timeout)>();
        system.WebRequestOverride = request =>
        {
            seen.Add((request.Url, request.Timeout));
            request.Timeout = 30;
        };
        system.InternalIdTransformFunc = location => location.PrimaryKey == BundleContentSystem.RemoteCatalogHashKey
            ? location.InternalId.Replace("catalog_test", "catalog_other", StringComparison.Ordinal)
            : location.InternalId;

        var error = Assert.IsType<RemoteProviderException>(_content.Failure(system.CheckForCatalogUpdates()));

        Assert.Equal([(_content.RemoteBase + "/catalog_other.hash", 0)], seen);
        Assert.Equal(404, error.WebRequestResult!.ResponseCode);
    }

    [Fact]
    public void A_catalog_naming_a_bundle_outside_its_folder_is_refused()
    {
        byte[] catalog = """
            { "format": 1, "bundles": [ { "name": "../../escape", "hash": "0000000000000000000000000000000000000000000000000000000000000000", "size": 1, "local": false } ], "assets": [] }
            """u8.ToArray();

        var error = Assert.Throws<InvalidDataException>(() => CatalogDocument.Read(catalog, "test"));

        Assert.Contains("plain file name", error.Message);
        Assert.Throws<ArgumentException>(() => new BundleCache(_content.CacheFolder).BundlePath("..", new string('0', 64)));
    }

    [Fact]
    public void Packing_the_same_input_twice_gives_the_same_bytes()
    {
        string first = Path.Combine(_content.Root, "first");
        string second = Path.Combine(_content.Root, "second");
        var layout = ContentPacker.ReadLayout(Path.Combine(_content.Root, "layout.json"));

        ContentPacker.Pack(layout, _content.Root, Path.Combine(first, "streaming"), Path.Combine(first, "served"), "P");
        ContentPacker.Pack(layout, _content.Root, Path.Combine(second, "streaming"), Path.Combine(second, "served"), "P");

        var files = Directory.EnumerateFiles(first, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(first, f)).Order().ToList();
        Assert.Equal(8, files.Count);
        foreach (string file in files)
            Assert.Equal(File.ReadAllBytes(Path.Combine(first, file)), File.ReadAllBytes(Path.Combine(second, file)));
        Assert.Equal("tables.bundle", File.ReadAllText(Path.Combine(first, "streaming", ContentPacker.LocalBundleListName)));
        Assert.False(File.Exists(Path.Combine(first, "streaming", ContentPacker.BuildFolderName, "extra.bundle")));
    }
}
