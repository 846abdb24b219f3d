using System.Security;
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
    public void A_build_without_a_public_key_trusts_no_manifest()
    {
        using var signer = new ManifestSigner();
        var text = ManifestSigner.ManifestText(("Game.dll.bytes", Dll));

        Assert.True(HotUpdateSettings.PublicKey.IsEmpty);
        var error = Assert.Throws<SecurityException>(() => SignedAssemblyManifest.Verify(text, signer.Sign(text)));
        Assert.Contains("HotUpdatePublicKey", error.Message);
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

    [Fact]
    public void A_malformed_line_in_a_signed_manifest_is_rejected()
    {
        using var signer = new ManifestSigner();
        var text = Encoding.UTF8.GetBytes("abc123 Game.dll.bytes\n");

        Assert.Throws<InvalidDataException>(() => SignedAssemblyManifest.Verify(text, signer.Sign(text), signer.PublicKey));
    }
}
