using System.Reflection;

namespace Framework.Assemblies;

/// <summary>
/// Settings fixed when the program is built. The hot-update public key comes from the build property
/// HotUpdatePublicKey (base64 of an ECDSA P-256 SubjectPublicKeyInfo); a build without it loads no downloaded code.
/// The oldest code version the program takes comes from HotUpdateMinimumVersion (a build number; 0 when not set).
/// </summary>
public static class HotUpdateSettings
{
    private const string PublicKeyMetadata = "HotUpdatePublicKey";
    private const string MinimumVersionMetadata = "HotUpdateMinimumVersion";

    /// <summary>The build's public key for signed assembly manifests, or empty when the build set none.</summary>
    public static ReadOnlyMemory<byte> PublicKey { get; } = ReadPublicKey();

    /// <summary>The oldest build number of downloaded code that the program loads; 0 when the build set none.</summary>
    public static long MinimumVersion { get; } = ReadMinimumVersion();

    private static long ReadMinimumVersion()
    {
        foreach (var metadata in typeof(HotUpdateSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (metadata.Key == MinimumVersionMetadata && !string.IsNullOrWhiteSpace(metadata.Value))
                return long.Parse(metadata.Value.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture);
        }
        return 0;
    }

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
