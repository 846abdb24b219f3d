/*
 * Checks that signed code manifests are refused when their version is too old or malformed.
 * DllRunner.Init compares a manifest with a CodeVersionGuard, which holds a minimum and reads the
 * newest loaded version from a record file; loading an assembly is what writes that record. Guards
 * made on the same path share the record, and each test gets its own temporary folder and signer.
 */
using System.Runtime.Loader;
using System.Security;
using Engine.Content;
using Framework.Assemblies;
using Framework.Assets;
using Framework.Tests.Support;

namespace Framework.Tests.Assemblies;

public sealed class CodeVersionTests : IDisposable
{
    private const string Address = "Assets/Res/Code/Hotfix/HotUpdateA.dll.bytes";

    private readonly EngineHarness _engine = new();
    private readonly ManifestSigner _signer = new();
    /// <summary>
    /// Collectible, because only such a context can be unloaded in Dispose.
    /// </summary>
    private readonly AssemblyLoadContext _context = new("code-version-test", isCollectible: true);
    private readonly byte[] _bytes = ManifestSigner.FixtureBytes("HotUpdateA");
    private readonly string _folder = Directory.CreateTempSubdirectory("code-versions-").FullName;

    public void Dispose()
    {
        _context.Unload();
        _signer.Dispose();
        _engine.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The code-versions folder does not exist at first, so recording a version has to create it.
    /// </summary>
    private string RecordPath => Path.Combine(_folder, "code-versions", "install");

    [Theory]
    [InlineData(5, 0, 0, null)]
    [InlineData(5, 5, 5, null)]
    [InlineData(4, 0, 5, "older than version 5 that this install has loaded")]
    [InlineData(4, 5, 0, "older than 5, the oldest this program takes")]
    [InlineData(0, 0, 3, "has version 0")] // a manifest without a version line
    public void A_manifest_older_than_the_built_in_minimum_or_the_newest_loaded_is_refused(long version, long minimum, long loaded, string? refusal)
    {
        // A separate guard writes the record, as an earlier run of the program would; with 0 there
        // is no record file.
        if (loaded > 0)
            new CodeVersionGuard(RecordPath, 0).RecordLoaded(loaded);
        var manifest = version == 0 ? _signer.Manifest((Address, _bytes)) : _signer.VersionedManifest(version, (Address, _bytes));
        var runner = new DllRunner(_context);

        var error = Record.Exception(() => runner.Init(DllRunner.RuntimeMode.Clr, new Scope("Application"), manifest, new CodeVersionGuard(RecordPath, minimum)));

        // A null refusal marks the accepted cases; version 5 against a minimum and record of 5
        // shows that an equal version passes.
        if (refusal == null)
        {
            Assert.Null(error);
            return;
        }
        Assert.IsType<SecurityException>(error);
        Assert.Contains(refusal, error.Message);
    }

    [Fact]
    public void Loading_code_records_its_version_so_an_older_build_signed_with_the_same_key_is_refused_after()
    {
        // The same bytes are hashed into the manifest below, so the loaded asset matches its
        // entry.
        _engine.Content.AddAsset(Address, new TextAsset("HotUpdateA.dll.bytes", _bytes));
        var runner = new DllRunner(_context);
        var guard = new CodeVersionGuard(RecordPath, 0);
        runner.Init(DllRunner.RuntimeMode.Clr, new Scope("Application"), _signer.VersionedManifest(7, (Address, _bytes)), guard);
        // Accepting a manifest records nothing yet; the version counts as loaded only once
        // LoadAssembly has run.
        Assert.Equal(0, guard.NewestLoaded);

        _engine.RunUntilDone(runner.LoadAssembly(Address));

        Assert.Equal(7, guard.NewestLoaded);
        var older = _signer.VersionedManifest(6, (Address, _bytes));
        Assert.Throws<SecurityException>(() => new DllRunner(_context).Init(DllRunner.RuntimeMode.Clr, new Scope("Application"), older, guard));
        // Recording a lower version leaves the mark at 7, and the first guard sees the same record
        // as this new one.
        new CodeVersionGuard(RecordPath, 0).RecordLoaded(3);
        Assert.Equal(7, guard.NewestLoaded);
    }

    [Fact]
    public void A_record_that_holds_no_version_counts_as_none()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(RecordPath)!);
        File.WriteAllText(RecordPath, "garbage");

        // An unparsable record reads as 0, like a missing one, instead of throwing.
        Assert.Equal(0, new CodeVersionGuard(RecordPath, 0).NewestLoaded);
    }

    [Theory]
    [InlineData("version 0\n")]
    [InlineData("version -3\n")]
    [InlineData("version 12x\n")]
    [InlineData("{entry}\nversion 4\n")] // only the first line may carry the version
    public void A_version_line_that_is_not_a_build_number_on_the_first_line_is_refused(string text)
    {
        // Builds a proper entry line, lower-case hex hash, space, address, so the last case fails
        // only because its version comes second.
        string entry = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(_bytes)) + " " + Address;
        byte[] manifest = System.Text.Encoding.UTF8.GetBytes(text.Replace("{entry}", entry, StringComparison.Ordinal));

        // The malformed manifest carries a valid signature, so the refusal must come from the
        // version line and not from the signature check.
        var error = Assert.Throws<InvalidDataException>(() => SignedAssemblyManifest.Verify(manifest, _signer.Sign(manifest), _signer.PublicKey));

        Assert.Contains("version N", error.Message);
    }
}
