using System.Reflection;

namespace Framework.Assemblies;

/// <summary>
/// Settings fixed when the program is built. The hot-update public key comes from the build property
/// HotUpdatePublicKey (base64 of an ECDSA P-256 SubjectPublicKeyInfo); a build without it loads no downloaded code.
/// </summary>
public static class HotUpdateSettings
{
    private const string PublicKeyMetadata = "HotUpdatePublicKey";

    /// <summary>The build's public key for signed assembly manifests, or empty when the build set none.</summary>
    public static ReadOnlyMemory<byte> PublicKey { get; } = ReadPublicKey();

    private static byte[] ReadPublicKey()
    {
        foreach (var metadata in typeof(HotUpdateSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (metadata.Key == PublicKeyMetadata && !string.IsNullOrWhiteSpace(metadata.Value))
                return Convert.FromBase64String(metadata.Value.Trim());
        }
        return Array.Empty<byte>();
    }
}
