using Engine.Content;
using Framework.Assets;
using Framework.Tests.Support;

namespace Framework.Tests.Assets;

public sealed class ScopeBundleTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("scope-bundles-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public async Task A_scope_loads_assets_out_of_shipped_bundles_and_reports_a_missing_remote_one()
    {
        using var engine = new EngineHarness();
        Directory.CreateDirectory(Path.Combine(_root, "source"));
        File.WriteAllText(Path.Combine(_root, "source", "table.json"), "{\"id\":7}");
        File.WriteAllText(Path.Combine(_root, "source", "extra.txt"), "extra");
        var layout = new PackLayout
        {
            RemoteCatalog = "catalog_test",
            Bundles =
            {
                new PackBundle { Name = "tables.bundle", Local = true, Folder = "source", Include = { "*.json" } },
                new PackBundle { Name = "extra.bundle", Folder = "source", Include = { "*.txt" } },
            },
        };
        ContentPacker.Pack(layout, _root, Path.Combine(_root, "streaming"), Path.Combine(_root, "served"), "P");
        var content = new BundleContentSystem(Path.Combine(_root, "streaming", ContentPacker.BuildFolderName), Path.Combine(_root, "cache"), () => "");
        Assert.NotNull(await content.InitializeAsync().Task);
        ContentSystem.Current = content;
        var errors = new List<(string Address, string Message)>();
        Scope.LoadErrorEvent = (address, message) => errors.Add((address, message));
        Scope.MaxRetryCount = 1;
        using var scope = new Scope("bundles");

        var table = await scope.LoadAssetAsync<TextAsset>("table.json");
        var failure = scope.LoadAssetAsync<TextAsset>("extra.txt");
        engine.RunUntilDone(failure);

        Assert.Equal("{\"id\":7}", table.Text);
        Assert.True(failure.IsFaulted);
        Assert.Equal("extra.txt", Assert.Single(errors).Address);
        Assert.Contains("https", errors[0].Message);
    }
}
