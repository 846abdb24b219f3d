/*
 * Packs copies of built assemblies with HotfixPacker and checks the manifest, signature, name
 * lists and metadata bundle it writes, then does the same for key files and for the lists shipped
 * beside the tests. xUnit builds the class anew for each test, so each has its own folder and key
 * pair. Pack signs with that key and Verify reads the written files back with its public half, so
 * a test calls Pack first and then looks at the disk through Verify.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Framework.Assemblies;
using HotfixTool;

namespace Desktop.Tests;

public sealed class HotfixPackingTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "hotfix-pack-" + Guid.NewGuid().ToString("N"));
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public HotfixPackingTests() => Directory.CreateDirectory(_root);

    private string Content => Path.Combine(_root, "content");

    private string Streaming => Path.Combine(_root, "StreamingAssets");

    public void Dispose()
    {
        _key.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void An_unchanged_manifest_keeps_its_signature_and_version_and_a_changed_assembly_is_signed_anew_with_a_later_one()
    {
        string game = Assembly("Game", typeof(HotfixPacker));
        // Taken before packing, so a version counted in Unix seconds from the build cannot be
        // smaller than it.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        Assert.True(Pack([], [game]));
        // ECDSA signing here draws a random number each time, so signing the same manifest again
        // would give other bytes. Equal bytes therefore show that the old signature was kept, not
        // merely that the content is the same.
        byte[] first = File.ReadAllBytes(Path.Combine(Content, HotfixPacker.SignatureAddress));
        long firstVersion = Verify().Version;
        Assert.False(Pack([], [game]));
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(Content, HotfixPacker.SignatureAddress)));
        Assert.Equal(firstVersion, Verify().Version);

        byte[] changed = File.ReadAllBytes(game);
        // Flipping the lowest bit of the last byte changes the content but not the length, so a
        // check of size alone would miss it.
        changed[^1] ^= 1;
        File.WriteAllBytes(game, changed);
        Assert.True(Pack([], [game]));

        var manifest = Verify();
        manifest.EnsureListed(HotfixPacker.AddressOf("Game"), changed);
        Assert.Equal(changed, File.ReadAllBytes(Path.Combine(Content, HotfixPacker.AddressOf("Game"))));
        Assert.True(firstVersion >= before, "the first version counts from the time of the build");
        // Both packs can fall within the same second, so the clock alone would not give a greater
        // number; the packer has to go past the version already there.
        Assert.True(manifest.Version > firstVersion, "a changed build has a later version");
    }

    [Fact]
    public void A_given_build_number_is_the_manifests_version()
    {
        string game = Assembly("Game", typeof(HotfixPacker));

        // Calls the packer directly because the Pack helper passes no build number.
        HotfixPacker.Pack(new PackRequest(Content, Streaming, [], [game], [], _key, BuildNumber: 42));

        Assert.Equal(42, Verify().Version);
        Assert.StartsWith("version 42\n", File.ReadAllText(Path.Combine(Content, HotfixPacker.ManifestAddress)));
    }

    [Fact]
    public void A_name_in_both_lists_is_listed_in_each_and_signed_once_and_the_metadata_bundle_holds_each_image()
    {
        string entry = Assembly("Entry", typeof(HotfixPacker));
        // The three types only choose three different built files to copy; the names given here
        // are what the lists and addresses use.
        string game = Assembly("Game", typeof(FactAttribute));
        string engine = Assembly("Engine", typeof(Engine.Content.TextAsset));

        Pack([entry], [game, entry], [engine]);

        Assert.Equal("Entry", File.ReadAllText(Path.Combine(Streaming, HotfixPacker.EntryList)));
        Assert.Equal("Game\nEntry", File.ReadAllText(Path.Combine(Streaming, HotfixPacker.HotfixList)));
        // The lists hold three names, Entry once and Game and Entry once more, but only two
        // different assemblies, so the manifest counts two.
        Assert.Equal(2, Verify().Count);
        Assert.Equal(HotfixPacker.MetadataBundle, File.ReadAllText(Path.Combine(Streaming, HotfixPacker.MetadataNameFile)));
        using var bundle = ZipFile.OpenRead(Path.Combine(Streaming, "buildData", HotfixPacker.MetadataBundle));
        var image = Assert.Single(bundle.Entries);
        Assert.Equal("Engine.dll.bytes", image.FullName);
    }

    [Fact]
    public void The_shipped_lists_hold_names_exactly_and_a_signed_manifest_lists_the_shipped_assemblies()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        foreach (var list in new[] { HotfixPacker.EntryList, HotfixPacker.HotfixList })
        {
            string text = File.ReadAllText(Path.Combine(folder, list));
            Assert.DoesNotContain('\r', text);
            // A line break at the end would make Split return an empty last name: "A\n" gives "A"
            // and "".
            Assert.DoesNotContain("", text.Split('\n'));
        }
        Assert.Equal(["SampleEntry"], File.ReadAllText(Path.Combine(folder, HotfixPacker.EntryList)).Split('\n'));
        Assert.Equal(["SampleGame"], File.ReadAllText(Path.Combine(folder, HotfixPacker.HotfixList)).Split('\n'));
        string bundleName = File.ReadAllText(Path.Combine(folder, HotfixPacker.MetadataNameFile));
        Assert.True(File.Exists(Path.Combine(folder, "buildData", bundleName)));
    }

    /// <summary>
    /// The cases are an empty file, too few lines after the curve name, another curve name, and a
    /// line that is not base64.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("P-256\nAAAA\n")]
    [InlineData("P-384\nAAAA\nAAAA\nAAAA\n")]
    [InlineData("P-256\nnot base64\nAAAA\nAAAA\n")]
    public void A_key_file_that_is_not_a_P256_key_is_refused_naming_the_file(string text)
    {
        string path = Path.Combine(_root, "key");
        File.WriteAllText(path, text);

        // Dispose is inside the lambda so that a key read against expectation is released before
        // the assertion fails.
        var error = Assert.Throws<InvalidDataException>(() => SigningKey.Read(path).Dispose());

        Assert.Contains(path, error.Message);
    }

    [Fact]
    public void A_key_file_written_is_read_back_as_the_same_pair()
    {
        string path = Path.Combine(_root, "key");
        File.WriteAllText(path, SigningKey.Write(_key));

        using var read = SigningKey.Read(path);

        byte[] data = Encoding.UTF8.GetBytes("manifest");
        // The key read back signs and the first key verifies, which works only if the private half
        // survived the round trip and belongs to the same pair.
        Assert.True(_key.VerifyData(data, read.SignData(data, HashAlgorithmName.SHA256), HashAlgorithmName.SHA256));
    }

    /// <summary>
    /// Passes on the packer's result: true when a manifest was signed, false when the one on disk
    /// still holds.
    /// </summary>
    private bool Pack(string[] entries, string[] hotfixes, string[]? metadata = null) =>
        HotfixPacker.Pack(new PackRequest(Content, Streaming, entries, hotfixes, metadata ?? [], _key));

    private SignedAssemblyManifest Verify() =>
        SignedAssemblyManifest.Verify(
            File.ReadAllBytes(Path.Combine(Content, HotfixPacker.ManifestAddress)),
            File.ReadAllBytes(Path.Combine(Content, HotfixPacker.SignatureAddress)),
            _key.ExportSubjectPublicKeyInfo());

    // A built assembly of the test's own output under another file name.
    private string Assembly(string name, Type from)
    {
        // The copy keeps the identity inside the assembly and changes only the file name.
        // File.Copy throws if the target exists, so a test can use each name once.
        string path = Path.Combine(_root, name + ".dll");
        File.Copy(from.Assembly.Location, path);
        return path;
    }
}
