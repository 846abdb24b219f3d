using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace HotfixTool;

/// <summary>What one packing takes: the folders written into, the assemblies of each list and the signing key.</summary>
public sealed record PackRequest(
    string ContentFolder,
    string StreamingAssetsFolder,
    IReadOnlyList<string> EntryAssemblies,
    IReadOnlyList<string> HotfixAssemblies,
    IReadOnlyList<string> MetadataAssemblies,
    ECDsa Key);

/// <summary>
/// Packs the outside game's assemblies for the shell: their bytes under the code folder of the content, the signed
/// manifest that lists each with its SHA-256 beside them, the two name lists and the metadata bundle with its name file
/// in the streaming assets. Files are rewritten only when their bytes change, and an unchanged manifest keeps the
/// signature it has, since ECDSA signs differently every time and a new signature would change the served content.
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

        var manifest = new StringBuilder();
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, path) in entries.Concat(hotfixes))
        {
            if (!written.Add(name))
                continue;
            byte[] bytes = File.ReadAllBytes(path);
            string address = AddressOf(name);
            WriteIfChanged(Path.Combine(request.ContentFolder, address), bytes);
            manifest.Append(Convert.ToHexStringLower(SHA256.HashData(bytes))).Append(' ').Append(address).Append('\n');
        }
        bool signed = WriteSigned(request.ContentFolder, Encoding.UTF8.GetBytes(manifest.ToString()), request.Key);

        WriteIfChanged(Path.Combine(request.StreamingAssetsFolder, MetadataNameFile), Encoding.UTF8.GetBytes(MetadataBundle));
        WriteIfChanged(Path.Combine(request.StreamingAssetsFolder, "buildData", MetadataBundle), MetadataBundleBytes(NamesOf(request.MetadataAssemblies)));
        return signed;
    }

    private static bool WriteSigned(string contentFolder, byte[] manifest, ECDsa key)
    {
        string manifestPath = Path.Combine(contentFolder, ManifestAddress);
        string signaturePath = Path.Combine(contentFolder, SignatureAddress);
        if (File.Exists(manifestPath) && File.Exists(signaturePath) && File.ReadAllBytes(manifestPath).AsSpan().SequenceEqual(manifest)
            && key.VerifyData(manifest, File.ReadAllBytes(signaturePath), HashAlgorithmName.SHA256))
            return false;
        // The runner reads the signature in the IEEE P1363 form (r and s side by side), .NET's own form.
        WriteIfChanged(signaturePath, key.SignData(manifest, HashAlgorithmName.SHA256));
        WriteIfChanged(manifestPath, manifest);
        return true;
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
