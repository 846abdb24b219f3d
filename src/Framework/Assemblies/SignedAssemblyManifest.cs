using System.Security;
using System.Security.Cryptography;
using System.Text;

namespace Framework.Assemblies;

/// <summary>
/// The list of assemblies the program may load, with the SHA-256 of each, trusted only once its ECDSA P-256
/// signature (SHA-256, IEEE P1363 form) verifies with the build's public key. The manifest is UTF-8 text, a byte-order
/// mark allowed: a first line "version N" with the build number N (1 or more) that packing gave the code, then one
/// entry per line: the hex digest, one space, the assembly's address (no leading, trailing or doubled spaces); each
/// address is listed once. A manifest without the version line has version 0.
/// </summary>
public sealed class SignedAssemblyManifest
{
    // The named curve P-256 (secp256r1).
    private const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>The first word of the version line.</summary>
    public const string VersionPrefix = "version ";

    private readonly Dictionary<string, byte[]> _digests;

    private SignedAssemblyManifest(Dictionary<string, byte[]> digests, long version)
    {
        _digests = digests;
        Version = version;
    }

    public int Count => _digests.Count;

    /// <summary>The build number of the listed code; a later build has a larger one. 0 for a manifest without one.</summary>
    public long Version { get; }

    /// <summary>Verifies against the key of <see cref="HotUpdateSettings"/>.</summary>
    public static SignedAssemblyManifest Verify(byte[] manifest, byte[] signature) =>
        Verify(manifest, signature, HotUpdateSettings.PublicKey.Span);

    /// <summary>
    /// The manifest's entries. Throws <see cref="SecurityException"/> when the key is missing or not a P-256 public key
    /// or the signature does not verify, and <see cref="InvalidDataException"/> naming the line when the signed text is
    /// malformed.
    /// </summary>
    public static SignedAssemblyManifest Verify(byte[] manifest, byte[] signature, ReadOnlySpan<byte> publicKey)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        ArgumentNullException.ThrowIfNull(signature);
        if (publicKey.IsEmpty)
            throw new SecurityException(
                "No hot-update public key is set in this build; build with -p:HotUpdatePublicKey=<base64 key> to load downloaded assemblies.");
        using var key = ImportP256(publicKey);
        if (!key.VerifyData(manifest, signature, HashAlgorithmName.SHA256))
            throw new SecurityException("The assembly manifest's signature does not verify with the build's public key; no assembly from it is trusted.");
        var digests = Parse(manifest, out long version);
        return new SignedAssemblyManifest(digests, version);
    }

    /// <summary>Throws unless the manifest lists <paramref name="address"/> with the SHA-256 of <paramref name="bytes"/>.</summary>
    public void EnsureListed(string address, ReadOnlySpan<byte> bytes)
    {
        if (!_digests.TryGetValue(address, out var expected))
            throw new SecurityException($"Assembly {Engine.Diagnostics.LogText.Of(address)} was refused: the signed manifest has no entry for it; nothing was loaded.");
        Span<byte> actual = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(bytes, actual);
        if (!CryptographicOperations.FixedTimeEquals(actual, expected))
            throw new SecurityException($"Assembly {Engine.Diagnostics.LogText.Of(address)} was refused: its SHA-256 does not match the signed manifest; nothing was loaded.");
    }

    private static ECDsa ImportP256(ReadOnlySpan<byte> publicKey)
    {
        var key = ECDsa.Create();
        if (TryImportP256(key, publicKey))
            return key;
        key.Dispose();
        throw new SecurityException(
            "The build's hot-update public key is not an ECDSA P-256 public key (SubjectPublicKeyInfo); build with -p:HotUpdatePublicKey=<base64 of one>.");
    }

    // Another curve, another algorithm, a private key or bytes after the key are all refused.
    private static bool TryImportP256(ECDsa key, ReadOnlySpan<byte> publicKey)
    {
        try
        {
            key.ImportSubjectPublicKeyInfo(publicKey, out int read);
            return read == publicKey.Length && key.ExportParameters(false).Curve.Oid?.Value == P256Oid;
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    private static Dictionary<string, byte[]> Parse(byte[] manifest, out long version)
    {
        const int hexLength = SHA256.HashSizeInBytes * 2;
        var digests = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var firstLines = new Dictionary<string, int>(StringComparer.Ordinal);
        string text = Encoding.UTF8.GetString(manifest);
        if (text.StartsWith('\uFEFF'))
            text = text[1..];
        version = 0;
        int lineNumber = 0;
        foreach (string rawLine in text.Split('\n'))
        {
            lineNumber++;
            string line = rawLine.TrimEnd('\r');
            if (line.Length == 0)
                continue;
            if (line.StartsWith(VersionPrefix, StringComparison.Ordinal))
            {
                if (lineNumber != 1 || !long.TryParse(line.AsSpan(VersionPrefix.Length), System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out version) || version < 1)
                    throw Malformed(lineNumber, "is not the first line's \"version N\" with a build number N of 1 or more");
                continue;
            }
            int space = line.IndexOf(' ');
            if (space != hexLength || line.AsSpan(0, hexLength).ContainsAnyExcept("0123456789abcdefABCDEF"))
                throw Malformed(lineNumber, "does not start with the 64 hex digits of a SHA-256 and a space");
            string address = line[(space + 1)..];
            if (address.Length == 0)
                throw Malformed(lineNumber, "has no address after its digest");
            if (address[0] == ' ' || address[^1] == ' ' || address.Contains("  ", StringComparison.Ordinal))
                throw Malformed(lineNumber, "has a doubled, leading or trailing space in its address");
            if (!firstLines.TryAdd(address, lineNumber))
                throw Malformed(lineNumber, $"lists an address already listed on line {firstLines[address]}");
            digests[address] = Convert.FromHexString(line.AsSpan(0, hexLength));
        }
        return digests;
    }

    private static InvalidDataException Malformed(int lineNumber, string problem) =>
        new($"Line {lineNumber} of the assembly manifest {problem}; fix the manifest and sign it again.");
}
