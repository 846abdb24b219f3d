/*
 * Makes signed assembly manifests for tests. The static methods build the manifest bytes from
 * addresses and contents, and the instance methods sign those bytes and pass them through
 * SignedAssemblyManifest.Verify with the matching public key.
 */
using System.Security.Cryptography;
using System.Text;
using Framework.Assemblies;

namespace Framework.Tests.Support;

/// <summary>A key pair made for one test, signing manifests the way the release build does.</summary>
internal sealed class ManifestSigner : IDisposable
{
    /// <summary>
    /// Created per instance, so a manifest signed by one signer does not verify against the public
    /// key of another.
    /// </summary>
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public byte[] PublicKey => _key.ExportSubjectPublicKeyInfo();

    public static byte[] FixtureBytes(string assemblyName) =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", assemblyName + ".dll"));

    /// <summary>
    /// An entry becomes the lower-case hex SHA-256 of its bytes, a space and its address. Lines are
    /// joined with a line feed and end with one; no entries give a single line feed.
    /// </summary>
    public static byte[] ManifestText(params (string Address, byte[] Bytes)[] entries) =>
        Encoding.UTF8.GetBytes(string.Join("\n", entries.Select(e => Convert.ToHexStringLower(SHA256.HashData(e.Bytes)) + " " + e.Address)) + "\n");

    /// <summary>The text with a first line "version N" before the entries.</summary>
    public static byte[] VersionedText(long version, params (string Address, byte[] Bytes)[] entries) =>
        [.. Encoding.UTF8.GetBytes($"version {version}\n"), .. ManifestText(entries)];

    public byte[] Sign(byte[] manifest) => _key.SignData(manifest, HashAlgorithmName.SHA256);

    public SignedAssemblyManifest VersionedManifest(long version, params (string Address, byte[] Bytes)[] entries)
    {
        // The signature covers exact bytes, so the same array is signed and verified.
        var text = VersionedText(version, entries);
        return SignedAssemblyManifest.Verify(text, Sign(text), PublicKey);
    }

    public SignedAssemblyManifest Manifest(params (string Address, byte[] Bytes)[] entries)
    {
        var text = ManifestText(entries);
        return SignedAssemblyManifest.Verify(text, Sign(text), PublicKey);
    }

    public void Dispose() => _key.Dispose();
}
