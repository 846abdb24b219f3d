using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace HotfixTool;

/// <summary>
/// What one packing takes: the folders written into, the assemblies of each list, the signing key and, for a release,
/// the build number the manifest carries (none: packing picks the next one itself).
/// </summary>
public sealed record PackRequest(
    string ContentFolder,
    string StreamingAssetsFolder,
    IReadOnlyList<string> EntryAssemblies,
    IReadOnlyList<string> HotfixAssemblies,
    IReadOnlyList<string> MetadataAssemblies,
    ECDsa Key,
    long? BuildNumber = null);

/// <summary>
/// Packs the outside game's assemblies for the shell: their bytes under the code folder of the content, the signed
/// manifest that lists each with its SHA-256 beside them, the two name lists and the metadata bundle with its name file
/// in the streaming assets. Files are rewritten only when their bytes change, and an unchanged manifest keeps the
/// signature it has, since ECDSA signs differently every time and a new signature would change the served content.
/// The manifest's first line is its version, the build number by which the program refuses older code: the one the
/// request gives, or else, when the listed assemblies changed, the larger of the previous version plus one and the
/// current time in seconds since 1970, so builds on one machine count up even when their output folder was cleaned.
/// </summary>
public static class HotfixPacker
{
    public const string CodeFolder = "Assets/Res/Code/Hotfix/";
    public const string ManifestAddress = CodeFolder + "manifest.txt";
    public const string SignatureAddress = CodeFolder + "manifest.sig";
    public const string EntryList = "entryDlls.txt";
    public const string HotfixList = "hotfixDlls.txt";
    public const string MetadataNameFile = "buildData/aotbundle.txt";
    public const string MetadataBundle = "aotassemblies.bundle";

    // Zip entries carry a time; a fixed one keeps the bundle's bytes the same for the same input.
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The address of an assembly's bytes in the content.</summary>
    public static string AddressOf(string assemblyName) => CodeFolder + assemblyName + ".dll.bytes";

    /// <summary>Packs; answers whether the manifest was signed anew.</summary>
    public static bool Pack(PackRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var entries = NamesOf(request.EntryAssemblies);
        var hotfixes = NamesOf(request.HotfixAssemblies);
        WriteIfChanged(Path.Combine(request.StreamingAssetsFolder, EntryList), Encoding.UTF8.GetBytes(string.Join('\n', entries.Select(e => e.Name))));
        WriteIfChanged(Path.Combine(request.StreamingAssetsFolder, HotfixList), Encoding.UTF8.GetBytes(string.Join('\n', hotfixes.Select(e => e.Name))));

        var entryLines = new StringBuilder();
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, path) in entries.Concat(hotfixes))
        {
            if (!written.Add(name))
                continue;
            byte[] bytes = File.ReadAllBytes(path);
            string address = AddressOf(name);
            WriteIfChanged(Path.Combine(request.ContentFolder, address), bytes);
            entryLines.Append(Convert.ToHexStringLower(SHA256.HashData(bytes))).Append(' ').Append(address).Append('\n');
        }
        bool signed = WriteSigned(request.ContentFolder, entryLines.ToString(), request.BuildNumber, request.Key);

        WriteIfChanged(Path.Combine(request.StreamingAssetsFolder, MetadataNameFile), Encoding.UTF8.GetBytes(MetadataBundle));
        WriteIfChanged(Path.Combine(request.StreamingAssetsFolder, "buildData", MetadataBundle), MetadataBundleBytes(NamesOf(request.MetadataAssemblies)));
        return signed;
    }

    private static bool WriteSigned(string contentFolder, string entries, long? buildNumber, ECDsa key)
    {
        string manifestPath = Path.Combine(contentFolder, ManifestAddress);
        string signaturePath = Path.Combine(contentFolder, SignatureAddress);
        byte[] previous = File.Exists(manifestPath) ? File.ReadAllBytes(manifestPath) : [];
        var (previousVersion, previousEntries) = Split(Encoding.UTF8.GetString(previous));
        if (buildNumber is < 1)
            throw new ArgumentException($"The build number {buildNumber} is not 1 or more.", nameof(buildNumber));
        long version = buildNumber ?? (previousEntries == entries && previousVersion > 0
            ? previousVersion
            : Math.Max(previousVersion + 1, DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        byte[] manifest = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"version {version}\n{entries}"));
        if (File.Exists(signaturePath) && previous.AsSpan().SequenceEqual(manifest)
            && key.VerifyData(manifest, File.ReadAllBytes(signaturePath), HashAlgorithmName.SHA256))
            return false;
        // The runner reads the signature in the IEEE P1363 form (r and s side by side), .NET's own form.
        WriteIfChanged(signaturePath, key.SignData(manifest, HashAlgorithmName.SHA256));
        WriteIfChanged(manifestPath, manifest);
        return true;
    }

    // The version line and the entries after it; a manifest without the line has version 0.
    private static (long Version, string Entries) Split(string manifest)
    {
        const string prefix = "version ";
        int lineEnd = manifest.IndexOf('\n');
        if (!manifest.StartsWith(prefix, StringComparison.Ordinal) || lineEnd < 0
            || !long.TryParse(manifest.AsSpan(prefix.Length, lineEnd - prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out long version))
            return (0, manifest);
        return (version, manifest[(lineEnd + 1)..]);
    }

    private static byte[] MetadataBundleBytes(List<(string Name, string Path)> assemblies)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, path) in assemblies)
            {
                var entry = zip.CreateEntry(name + ".dll.bytes", CompressionLevel.Optimal);
                entry.LastWriteTime = EntryTime;
                using var stream = entry.Open();
                stream.Write(File.ReadAllBytes(path));
            }
        }
        return buffer.ToArray();
    }

    // The shell takes each listed name exactly as written, so a name that would break the list is refused here.
    private static List<(string Name, string Path)> NamesOf(IReadOnlyList<string> paths)
    {
        var names = new List<(string, string)>(paths.Count);
        foreach (string path in paths)
        {
            string name = Path.GetFileNameWithoutExtension(path);
            if (name.Length == 0 || name.AsSpan().IndexOfAny('\r', '\n') >= 0 || !path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
                throw new ArgumentException($"\"{path}\" is not the path of an assembly (a .dll with a name on one line); give the built assemblies.", nameof(paths));
            names.Add((name, path));
        }
        return names;
    }

    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
