using System.Runtime.Loader;
using System.Security;
using Engine.Content;
using Framework.Assemblies;
using Framework.Assets;
using Framework.Tests.Support;

namespace Framework.Tests.Assemblies;

public sealed class DllRunnerClrModeTests : IDisposable
{
    private const string AddressA = "Assets/Res/Code/Hotfix/HotUpdateA.dll.bytes";
    private const string AddressB = "Assets/Res/Code/Hotfix/HotUpdateB.dll.bytes";

    private readonly EngineHarness _engine = new();
    private readonly ManifestSigner _signer = new();
    private readonly AssemblyLoadContext _context = new("hot-update-test", isCollectible: true);
    private readonly byte[] _bytesA = ManifestSigner.FixtureBytes("HotUpdateA");
    private readonly byte[] _bytesB = ManifestSigner.FixtureBytes("HotUpdateB");
    private readonly Scope _codeScope = new("Application");
    private readonly DllRunner _runner;

    public DllRunnerClrModeTests()
    {
        _runner = new DllRunner(_context);
        _runner.Init(DllRunner.RuntimeMode.Clr, _codeScope, _signer.Manifest((AddressA, _bytesA), (AddressB, _bytesB)));
    }

    public void Dispose()
    {
        _runner.Dispose();
        _context.Unload();
        _signer.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void A_signed_assembly_is_loaded_its_public_types_registered_and_its_bytes_released()
    {
        var asset = Serve(AddressA, _bytesA);

        Load(AddressA);

        var greeter = _runner.GetAssemblyType("HotUpdate.Greeter");
        Assert.NotNull(greeter);
        Assert.Same(_context, AssemblyLoadContext.GetLoadContext(greeter.Assembly));
        var instance = _runner.Instantiate(greeter, ["hero"]);
        Assert.Equal("A greets hero", greeter.GetMethod("Greet")!.Invoke(instance, null));
        Assert.Equal("A greets nobody", greeter.GetMethod("Greet")!.Invoke(_runner.Instantiate(greeter), null));
        Assert.NotNull(_runner.GetAssemblyType("HotUpdate.Greeter+Nested"));
        Assert.Null(_runner.GetAssemblyType("HotUpdate.Hidden"));
        Assert.Equal(new object[] { asset }, _engine.Content.ReleasedAssets);
    }

    [Fact]
    public void Static_methods_public_or_not_are_invoked_by_name_and_instance_methods_never()
    {
        Serve(AddressA, _bytesA);
        Serve(AddressB, _bytesB);
        Load(AddressA);

        Assert.Equal(5, _runner.Invoke("HotUpdate.Entry", "Add", [2, 3]));
        Assert.Equal("secret x", _runner.Invoke("HotUpdate.Entry", "Secret", ["x"]));
        Assert.Equal("Can't find type: HotUpdate.Missing", Assert.Throws<Exception>(() => _runner.Invoke("HotUpdate.Missing", "Add")).Message);
        Load(AddressB);
        Assert.Equal("Can't find method InstanceOnly in type HotUpdate.Greeter",
            Assert.Throws<Exception>(() => _runner.Invoke("HotUpdate.Greeter", "InstanceOnly")).Message);
    }

    [Fact]
    public void The_same_address_loads_once_and_the_second_call_completes_at_once()
    {
        Serve(AddressA, _bytesA);
        Load(AddressA);

        var again = _runner.LoadAssembly(AddressA);

        Assert.True(again.IsCompletedSuccessfully);
        Assert.Equal(1, _engine.Content.AttemptsOf(AddressA));
        Assert.Single(_context.Assemblies);
    }

    [Fact]
    public void The_type_registered_last_wins_a_shared_full_name()
    {
        Serve(AddressA, _bytesA);
        Serve(AddressB, _bytesB);

        Load(AddressA);
        Load(AddressB);

        Assert.Equal("HotUpdateB", _runner.GetAssemblyType("HotUpdate.Greeter")!.Assembly.GetName().Name);
        Assert.NotNull(_runner.GetAssemblyType("HotUpdate.Entry"));
    }

    [Fact]
    public void Tampered_bytes_are_refused_naming_the_address_and_nothing_is_loaded_or_remembered()
    {
        var tampered = (byte[])_bytesA.Clone();
        tampered[tampered.Length / 2] ^= 0x20;
        var asset = Serve(AddressA, tampered);

        var error = Assert.IsType<SecurityException>(_engine.Failure(_runner.LoadAssembly(AddressA)));
        var again = _engine.Failure(_runner.LoadAssembly(AddressA));

        Assert.Contains(AddressA, error.Message);
        Assert.Contains("SHA-256", error.Message);
        Assert.IsType<SecurityException>(again);
        Assert.Equal(2, _engine.Content.AttemptsOf(AddressA));
        Assert.Empty(_context.Assemblies);
        Assert.Null(_runner.GetAssemblyType("HotUpdate.Greeter"));
        Assert.Equal(new object[] { asset, asset }, _engine.Content.ReleasedAssets);
    }

    [Fact]
    public void Bytes_without_a_manifest_entry_or_without_any_manifest_are_refused()
    {
        Serve(AddressA, _bytesA);
        const string unlisted = "Assets/Res/Code/Hotfix/Unlisted.dll.bytes";
        Serve(unlisted, _bytesA);

        Assert.Contains(unlisted, _engine.Failure(_runner.LoadAssembly(unlisted)).Message);
        _runner.Init(DllRunner.RuntimeMode.Clr, _codeScope);
        var error = Assert.IsType<SecurityException>(_engine.Failure(_runner.LoadAssembly(AddressA)));
        Assert.Contains("no signed manifest", error.Message);
        Assert.Empty(_context.Assemblies);
    }

    [Fact]
    public void Errors_of_a_load_from_a_url_name_it_without_its_credentials_or_query()
    {
        const string unlisted = "https://player:pa55@cdn.example/Hotfix/Unlisted.dll.bytes?token=abc123";
        const string forbidden = "https://player:pa55@cdn.example/Hotfix/Forbidden.dll.bytes?token=abc123";
        Serve(unlisted, _bytesA);
        Serve(forbidden, _bytesA);
        _engine.Content.FailNext(forbidden, 10, () => new RemoteProviderException("download of " + forbidden + " failed",
            new WebRequestResult("Forbidden at " + forbidden, 403, forbidden)));

        var refused = Assert.IsType<SecurityException>(_engine.Failure(_runner.LoadAssembly(unlisted)));
        var failed = Assert.IsType<RemoteProviderException>(_engine.Failure(_runner.LoadAssembly(forbidden), frameMs: 500));

        Assert.Contains("https://cdn.example/Hotfix/Unlisted.dll.bytes", refused.Message);
        Assert.Equal("download of https://cdn.example/Hotfix/Forbidden.dll.bytes failed", failed.Message);
        Assert.Equal(new WebRequestResult("Forbidden at https://cdn.example/Hotfix/Forbidden.dll.bytes", 403,
            "https://cdn.example/Hotfix/Forbidden.dll.bytes"), failed.WebRequestResult);
        Assert.All(new Exception[] { refused, failed }, error =>
        {
            Assert.DoesNotContain("pa55", error.ToString());
            Assert.DoesNotContain("abc123", error.ToString());
        });
    }

    [Fact]
    public void A_missing_text_asset_fails_with_the_scopes_not_found_error()
    {
        var error = _engine.Failure(_runner.LoadAssembly(AddressA));

        Assert.Equal("Assets not found: " + AddressA, error.Message);
    }

    [Fact]
    public void Dispose_forgets_every_type_disposes_the_code_scope_and_a_later_load_is_not_skipped()
    {
        Serve(AddressA, _bytesA);
        Load(AddressA);

        _runner.Dispose();

        Assert.Null(_runner.GetAssemblyType("HotUpdate.Greeter"));
        Assert.IsType<ObjectDisposedException>(_engine.Failure(_codeScope.LoadAssetAsync<TextAsset>(AddressA)));
        _runner.Init(DllRunner.RuntimeMode.Clr, new Scope("Application"), _signer.Manifest((AddressA, _bytesA)));
        Load(AddressA);
        Assert.NotNull(_runner.GetAssemblyType("HotUpdate.Greeter"));
        Assert.Equal(2, _engine.Content.AttemptsOf(AddressA));
        Assert.Single(_context.Assemblies);
    }

    [Fact]
    public void A_signed_assembly_loads_from_the_local_content_folder()
    {
        var root = Directory.CreateTempSubdirectory("hotfix-content-");
        try
        {
            string file = Path.Combine(root.FullName, "Assets", "Res", "Code", "Hotfix", "HotUpdateA.dll.bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, _bytesA);
            ContentSystem.Current = new LocalContentSystem(root.FullName, ContentCatalog.FromFolder(root.FullName));

            Load(AddressA);

            Assert.Equal(5, _runner.Invoke("HotUpdate.Entry", "Add", [2, 3]));
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    private TextAsset Serve(string address, byte[] bytes)
    {
        var asset = new TextAsset(Path.GetFileName(address), bytes);
        _engine.Content.AddAsset(address, asset);
        return asset;
    }

    private void Load(string address) => _engine.RunUntilDone(_runner.LoadAssembly(address));
}
