using ContentServer;
using Engine.Content;
using Engine.Network;

namespace Engine.Tests.Content.Bundles;

public sealed class HostileServerTests : IDisposable
{
    private const string HashPath = "/" + ServedContent.Platform + "/catalog_test.hash";
    private const string CatalogPath = "/" + ServedContent.Platform + "/catalog_test.json";
    private const string BundlePath = "/" + ServedContent.Platform + "/extra.bundle";

    private readonly ServedContent _content = new();

    public HostileServerTests()
    {
        _content.Server.TrickleBytes = 256;
        _content.Server.TrickleDelay = TimeSpan.FromMilliseconds(100);
    }

    public void Dispose() => _content.Dispose();

    private LoopbackContentServer Server => _content.Server;

    // Every request may wait a second for its next byte.
    private BundleContentSystem System()
    {
        var system = _content.System();
        system.WebRequestOverride = request => request.Timeout = 1;
        return system;
    }

    [Theory]
    [InlineData(HashPath, ServerAnswer.Redirect, typeof(RefusedAddressException))]
    [InlineData(HashPath, ServerAnswer.HugeClaim, typeof(InvalidDataException))]
    [InlineData(HashPath, ServerAnswer.StallMidBody, typeof(RemoteProviderException))]
    [InlineData(CatalogPath, ServerAnswer.Redirect, typeof(RefusedAddressException))]
    [InlineData(CatalogPath, ServerAnswer.HugeClaim, typeof(InvalidDataException))]
    [InlineData(CatalogPath, ServerAnswer.WrongLength, typeof(InvalidDataException))] // half a catalog misses its hash
    [InlineData(CatalogPath, ServerAnswer.Trickle, null)]
    public void The_catalog_and_its_hash_are_refused_when_they_come_from_elsewhere_or_break_their_bounds(string path, ServerAnswer answer, Type? expected)
    {
        var system = System();
        if (answer == ServerAnswer.Redirect)
            Server.Redirect(path, "http://content.example" + path);
        else
            Server.Script(path, answer);

        var error = Attempt(() => _content.Await(system.UpdateCatalogs(_content.Await(system.CheckForCatalogUpdates()))));

        Assert.Equal(expected, error?.GetType());
        Assert.Equal(1, Server.RequestsOf(path));
    }

    [Theory]
    [InlineData(ServerAnswer.Redirect, typeof(RefusedAddressException))]
    [InlineData(ServerAnswer.HugeClaim, typeof(InvalidDataException))]
    [InlineData(ServerAnswer.WrongLength, typeof(InvalidDataException))]
    [InlineData(ServerAnswer.DropMidBody, typeof(RemoteProviderException))]
    [InlineData(ServerAnswer.StallMidBody, typeof(RemoteProviderException))]
    [InlineData(ServerAnswer.Trickle, null)]
    public void A_bundle_enters_the_cache_only_whole_and_matching_its_hash(ServerAnswer answer, Type? expected)
    {
        var system = System();
        var news = system.LoadResourceLocations("news", typeof(TextAsset)).Located(_content);
        if (answer == ServerAnswer.Redirect)
            Server.Redirect(BundlePath, "http://content.example" + BundlePath);
        else
            Server.Script(BundlePath, answer);

        var error = Attempt(() => _content.Await(system.DownloadDependencies(news, autoReleaseHandle: true)));

        Assert.Equal(expected, error?.GetType());
        var bundle = (AssetBundleRequestOptions)system.LoadResourceLocations("extra.bundle", typeof(AssetBundleResource)).Located(_content)[0].Data!;
        string entry = system.Cache.BundlePath(bundle.BundleName, bundle.Hash);
        Assert.Equal(expected == null, File.Exists(entry));
        // Only a body that broke off on the way is kept, to be continued.
        bool keptPart = File.Exists(entry + ".part") && new FileInfo(entry + ".part").Length > 0;
        Assert.Equal(answer is ServerAnswer.DropMidBody or ServerAnswer.StallMidBody, keptPart);
    }

    [Theory]
    [InlineData(ServerAnswer.DropMidBody)]
    [InlineData(ServerAnswer.StallMidBody)]
    public void A_download_that_broke_off_is_continued_by_a_new_start_with_a_range_request(ServerAnswer answer)
    {
        var first = System();
        var news = first.LoadResourceLocations("news", typeof(TextAsset)).Located(_content);
        Server.Script(BundlePath, answer);
        Attempt(() => _content.Await(first.DownloadDependencies(news, autoReleaseHandle: true)));

        var next = System();
        var text = _content.Await(next.LoadAsset<TextAsset>(next.LoadResourceLocations("news.txt", typeof(TextAsset)).Located(_content)[0]));

        Assert.Equal("fresh news", text.Text);
        var range = Assert.Single(Server.RangeRequests);
        Assert.Equal(BundlePath, range.Path);
        Assert.True(range.From > 0);
    }

    [Fact]
    public void A_damaged_cache_entry_is_removed_and_downloaded_again_at_the_next_start()
    {
        var first = System();
        var news = first.LoadResourceLocations("news", typeof(TextAsset)).Located(_content);
        _content.Await(first.DownloadDependencies(news, autoReleaseHandle: true));
        var bundle = first.LoadResourceLocations("extra.bundle", typeof(AssetBundleResource)).Located(_content)[0];
        var options = (AssetBundleRequestOptions)bundle.Data!;
        _content.Tamper(first.Cache.BundlePath(options.BundleName, options.Hash));

        var next = System();
        var again = next.LoadResourceLocations("extra.bundle", typeof(AssetBundleResource)).Located(_content)[0];
        long missing = ((AssetBundleRequestOptions)again.Data!).ComputeSize(again);
        var text = _content.Await(next.LoadAsset<TextAsset>(next.LoadResourceLocations("news.txt", typeof(TextAsset)).Located(_content)[0]));

        Assert.Equal(options.BundleSize, missing);
        Assert.Equal("fresh news", text.Text);
        Assert.Equal(2, Server.RequestsOf(BundlePath));
    }

    private static Exception? Attempt(Action action)
    {
        try
        {
            action();
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }
}
