using System.Security;
using System.Security.Cryptography;
using System.Text;
using Framework.Assemblies;
using Framework.Tests.Support;

namespace Framework.Tests.Assemblies;

public sealed class SignedAssemblyManifestTests
{
    private static readonly byte[] Dll = Encoding.UTF8.GetBytes("assembly bytes");

    [Fact]
    public void A_manifest_signed_with_another_key_or_changed_after_signing_is_not_trusted()
    {
        using var signer = new ManifestSigner();
        using var stranger = new ManifestSigner();
        var text = ManifestSigner.ManifestText(("Game.dll.bytes", Dll));
        var changed = (byte[])text.Clone();
        changed[0] ^= 1;

        Assert.Throws<SecurityException>(() => SignedAssemblyManifest.Verify(text, stranger.Sign(text), signer.PublicKey));
        Assert.Throws<SecurityException>(() => SignedAssemblyManifest.Verify(changed, signer.Sign(text), signer.PublicKey));
        Assert.Equal(1, SignedAssemblyManifest.Verify(text, signer.Sign(text), signer.PublicKey).Count);
    }

    [Fact]
    public void Without_a_public_key_no_manifest_is_trusted()
    {
        using var signer = new ManifestSigner();
        var text = ManifestSigner.ManifestText(("Game.dll.bytes", Dll));

        var error = Assert.Throws<SecurityException>(() => SignedAssemblyManifest.Verify(text, signer.Sign(text), ReadOnlySpan<byte>.Empty));
        Assert.Contains("HotUpdatePublicKey", error.Message);
    }

    [Fact]
    public void The_build_holds_a_P256_public_key_that_refuses_a_stranger_signature()
    {
        using var stranger = new ManifestSigner();
        var text = ManifestSigner.ManifestText(("Game.dll.bytes", Dll));

        Assert.False(HotUpdateSettings.PublicKey.IsEmpty);
        Assert.Throws<SecurityException>(() => SignedAssemblyManifest.Verify(text, stranger.Sign(text)));
    }

    [Fact]
    public void Listed_bytes_pass_and_other_bytes_or_addresses_are_refused_naming_the_address()
    {
        using var signer = new ManifestSigner();
        var manifest = signer.Manifest(("Hotfix/Game.dll.bytes", Dll));

        manifest.EnsureListed("Hotfix/Game.dll.bytes", Dll);
        var tampered = Assert.Throws<SecurityException>(() => manifest.EnsureListed("Hotfix/Game.dll.bytes", Encoding.UTF8.GetBytes("assembly bytez")));
        var unlisted = Assert.Throws<SecurityException>(() => manifest.EnsureListed("Hotfix/Other.dll.bytes", Dll));
        Assert.Contains("Hotfix/Game.dll.bytes", tampered.Message);
        Assert.Contains("SHA-256", tampered.Message);
        Assert.Contains("Hotfix/Other.dll.bytes", unlisted.Message);
    }

    [Theory]
    [InlineData("abc123 Game.dll.bytes", 1)]
    [InlineData("{hex}", 1)]
    [InlineData("{hex} ", 1)]
    [InlineData("{nonhex} Game.dll.bytes", 1)]
    [InlineData("{hex}  Game.dll.bytes", 1)]            // doubled space after the digest
    [InlineData("{hex} Game.dll.bytes ", 1)]            // trailing space
    [InlineData("{hex} Hotfix/My  Game.dll.bytes", 1)]  // doubled space inside the address
    [InlineData("{hex} Game.dll.bytes\r\n\r\n{hex} Game.dll.bytes", 3)] // listed twice; blank lines still count
    [InlineData("\uFEFF{hex} A.dll.bytes\n{nonhex} B.dll.bytes", 2)]
    public void A_malformed_signed_manifest_is_refused_naming_the_line(string lines, int line)
    {
        using var signer = new ManifestSigner();
        string hex = Convert.ToHexStringLower(SHA256.HashData(Dll));
        var text = Encoding.UTF8.GetBytes(lines.Replace("{hex}", hex).Replace("{nonhex}", "g" + hex[1..]) + "\n");

        var error = Assert.Throws<InvalidDataException>(() => SignedAssemblyManifest.Verify(text, signer.Sign(text), signer.PublicKey));

        Assert.StartsWith($"Line {line} of the assembly manifest ", error.Message);
    }

    [Fact]
    public void A_byte_order_mark_is_not_part_of_the_first_address()
    {
        using var signer = new ManifestSigner();
        var text = Encoding.UTF8.GetPreamble().Concat(ManifestSigner.ManifestText(("Game.dll.bytes", Dll))).ToArray();

        var manifest = SignedAssemblyManifest.Verify(text, signer.Sign(text), signer.PublicKey);

        manifest.EnsureListed("Game.dll.bytes", Dll);
    }

    public static TheoryData<string, byte[]> KeysThatAreNotP256() => new()
    {
        { "P-384", ECDsa.Create(ECCurve.NamedCurves.nistP384).ExportSubjectPublicKeyInfo() },
        { "brainpool P-256", ECDsa.Create(ECCurve.NamedCurves.brainpoolP256r1).ExportSubjectPublicKeyInfo() },
        { "RSA", RSA.Create(2048).ExportSubjectPublicKeyInfo() },
        { "P-256 private key", ECDsa.Create(ECCurve.NamedCurves.nistP256).ExportPkcs8PrivateKey() },
        { "bytes after the key", [.. ECDsa.Create(ECCurve.NamedCurves.nistP256).ExportSubjectPublicKeyInfo(), 0] },
        { "noise", Encoding.UTF8.GetBytes("not a key at all") },
    };

    [Theory]
    [MemberData(nameof(KeysThatAreNotP256))]
    public void A_build_key_that_is_not_a_P256_public_key_trusts_no_manifest(string kind, byte[] key)
    {
        using var signer = new ManifestSigner();
        var text = ManifestSigner.ManifestText(("Game.dll.bytes", Dll));

        var error = Assert.Throws<SecurityException>(() => SignedAssemblyManifest.Verify(text, signer.Sign(text), key));

        Assert.True(error.Message.Contains("not an ECDSA P-256 public key", StringComparison.Ordinal), kind);
    }
}
