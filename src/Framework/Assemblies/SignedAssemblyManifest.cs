using System.Security;
using System.Security.Cryptography;
using System.Text;

namespace Framework.Assemblies;

/// <summary>
/// The list of assemblies the program may load, with the SHA-256 of each, trusted only once its ECDSA P-256
/// signature (SHA-256, IEEE P1363 form) verifies with the build's public key. The manifest is UTF-8 text, one
/// entry per line: the lowercase hex digest, a space, the assembly's address.
/// </summary>
public sealed class SignedAssemblyManifest
{
    private readonly Dictionary<string, byte[]> _digests;

    private SignedAssemblyManifest(Dictionary<string, byte[]> digests) => _digests = digests;

    public int Count => _digests.Count;

    /// <summary>Verifies against the key of <see cref="HotUpdateSettings"/>.</summary>
    public static SignedAssemblyManifest Verify(byte[] manifest, byte[] signature) =>
        Verify(manifest, signature, HotUpdateSettings.PublicKey.Span);

    /// <summary>The manifest's entries; throws when the signature does not verify or the text is malformed.</summary>
    public static SignedAssemblyManifest Verify(byte[] manifest, byte[] signature, ReadOnlySpan<byte> publicKey)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        ArgumentNullException.ThrowIfNull(signature);
        if (publicKey.IsEmpty)
            throw new SecurityException(
                "No hot-update public key is set in this build; build with -p:HotUpdatePublicKey=<base64 key> to load downloaded assemblies.");
        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(publicKey, out _);
        if (key.KeySize != 256 || !key.VerifyData(manifest, signature, HashAlgorithmName.SHA256))
            throw new SecurityException("The assembly manifest's signature does not verify with the build's public key; no assembly from it is trusted.");
        return new SignedAssemblyManifest(Parse(manifest));
    }

    /// <summary>Throws unless the manifest lists <paramref name="address"/> with the SHA-256 of <paramref name="bytes"/>.</summary>
    public void EnsureListed(string address, ReadOnlySpan<byte> bytes)
    {
        if (!_digests.TryGetValue(address, out var expected))
            throw new SecurityException($"Assembly {address} was refused: the signed manifest has no entry for it; nothing was loaded.");
        Span<byte> actual = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(bytes, actual);
        if (!CryptographicOperations.FixedTimeEquals(actual, expected))
            throw new SecurityException($"Assembly {address} was refused: its SHA-256 does not match the signed manifest; nothing was loaded.");
    }

    private static Dictionary<string, byte[]> Parse(byte[] manifest)
    {
        var digests = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        int lineNumber = 0;
        foreach (string rawLine in Encoding.UTF8.GetString(manifest).Split('\n'))
        {
            lineNumber++;
            string line = rawLine.TrimEnd('\r');
            if (line.Length == 0)
                continue;
            int space = line.IndexOf(' ');
            if (space != SHA256.HashSizeInBytes * 2 || space == line.Length - 1)
                throw new InvalidDataException($"Line {lineNumber} of the assembly manifest is not '<sha256 hex> <address>'; fix the manifest and sign it again.");
            digests[line[(space + 1)..]] = Convert.FromHexString(line.AsSpan(0, space));
        }
        return digests;
    }
}
