using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Content;

/// <summary>
/// Packs content folders into bundles at build time, byte for byte the same for the same input: entries in ordinal
/// order of their keys, one fixed time stamp, no other varying field. Writes the shipped set (settings, built-in
/// catalog, the local bundles and the local bundle list) and the served set (remote catalog, its hash and every
/// bundle) under one platform folder. The layout's format is described in FORMATS.md beside this file.
/// </summary>
public static class ContentPacker
{
    public const string LocalBundleListName = "localBundles.txt";

    /// <summary>The folder under the streaming assets that holds the shipped bundles, settings and catalog.</summary>
    public const string BuildFolderName = "bundles";

    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static readonly JsonSerializerOptions LayoutOptions = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    public static PackLayout ReadLayout(string path)
    {
        PackLayout? layout;
        try
        {
            layout = JsonSerializer.Deserialize<PackLayout>(CatalogDocument.WithoutByteOrderMark(File.ReadAllBytes(path)), LayoutOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The packing layout {path} is not valid: {e.Message}", e);
        }
        return layout ?? throw new InvalidDataException($"The packing layout {path} holds null; it must be an object.");
    }

    /// <summary>
    /// Packs the layout, whose folders are relative to <paramref name="layoutFolder"/>. The shipped set goes to
    /// <paramref name="streamingAssets"/> (the bundles under <see cref="BuildFolderName"/>), the served set to
    /// <paramref name="servedFolder"/>/<paramref name="platformName"/>.
    /// </summary>
    public static void Pack(PackLayout layout, string layoutFolder, string streamingAssets, string servedFolder, string platformName)
    {
        ArgumentNullException.ThrowIfNull(layout);
        if (!CatalogDocument.IsPlainFileName(layout.RemoteCatalog))
            throw new InvalidDataException($"The layout's remote catalog '{layout.RemoteCatalog}' is not a plain file name.");
        if (!CatalogDocument.IsPlainFileName(platformName))
            throw new ArgumentException($"'{platformName}' is not a plain folder name.", nameof(platformName));
        string buildFolder = Path.Combine(streamingAssets, BuildFolderName);
        string served = Path.Combine(servedFolder, platformName);
        Directory.CreateDirectory(buildFolder);
        Directory.CreateDirectory(served);

        var shipped = new CatalogDocument();
        var remote = new CatalogDocument();
        var localNames = new List<string>();
        foreach (var bundle in layout.Bundles)
        {
            if (!CatalogDocument.IsPlainFileName(bundle.Name))
                throw new InvalidDataException($"The layout names a bundle '{bundle.Name}' that is not a plain file name.");
            var files = FilesOf(Path.Combine(layoutFolder, bundle.Folder), bundle.Include);
            if (files.Count == 0)
                throw new InvalidDataException($"The bundle {bundle.Name} of the layout takes no file from {bundle.Folder}; check its include patterns.");
            byte[] bytes = Zip(files);
            string hash = CatalogDocument.HashOf(bytes);
            WriteIfChanged(Path.Combine(served, bundle.Name), bytes);
            if (bundle.Local)
            {
                WriteIfChanged(Path.Combine(buildFolder, bundle.Name), bytes);
                localNames.Add(bundle.Name);
            }
            shipped.Bundles.Add(new CatalogBundle { Name = bundle.Name, Hash = hash, Size = bytes.Length, Local = bundle.Local });
            remote.Bundles.Add(new CatalogBundle { Name = bundle.Name, Hash = hash, Size = bytes.Length, Local = false });
            foreach (var (key, _) in files)
            {
                var asset = new CatalogAsset
                {
                    Key = key,
                    Type = CatalogDocument.TypeNameOf(ContentCatalog.AssetTypeOf(key)),
                    Bundle = bundle.Name,
                    Path = key,
                    Labels = [.. bundle.Labels],
                };
                shipped.Assets.Add(asset);
                remote.Assets.Add(asset);
            }
        }

        var settings = new ContentSettings { RemoteCatalog = layout.RemoteCatalog };
        WriteIfChanged(Path.Combine(buildFolder, ContentSettings.FileName), settings.Write());
        WriteIfChanged(Path.Combine(buildFolder, settings.Catalog), shipped.Write());
        WriteIfChanged(Path.Combine(streamingAssets, LocalBundleListName), Encoding.UTF8.GetBytes(string.Join(';', localNames)));
        byte[] remoteCatalog = remote.Write();
        WriteIfChanged(Path.Combine(served, layout.RemoteCatalog + ".json"), remoteCatalog);
        WriteIfChanged(Path.Combine(served, layout.RemoteCatalog + ".hash"), Encoding.UTF8.GetBytes(CatalogDocument.HashOf(remoteCatalog)));
    }

    /// <summary>A zip of the files under their keys, the same bytes for the same files.</summary>
    public static byte[] Zip(IReadOnlyList<(string Key, string File)> files)
    {
        using var output = new MemoryStream();
        using (var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (key, file) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                var entry = archive.CreateEntry(key, CompressionLevel.Optimal);
                entry.LastWriteTime = EntryTime;
                using var stream = entry.Open();
                stream.Write(File.ReadAllBytes(file));
            }
        }
        return output.ToArray();
    }

    // Each pattern is a folder-relative path whose last part may hold wildcards: "*.json", "sprites/*.png".
    private static List<(string Key, string File)> FilesOf(string folder, IEnumerable<string> patterns)
    {
        string root = Path.GetFullPath(folder);
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string pattern in patterns)
        {
            ContentPath.EnsureInsideContentFolder(pattern, nameof(patterns));
            string normalized = pattern.Replace('\\', '/');
            int slash = normalized.LastIndexOf('/');
            string directory = slash < 0 ? root : ContentPath.Resolve(root, normalized[..slash]);
            if (!Directory.Exists(directory))
                continue;
            foreach (string file in Directory.EnumerateFiles(directory, normalized[(slash + 1)..]))
                files[Path.GetRelativePath(root, file).Replace('\\', '/')] = file;
        }
        return files.Select(pair => (pair.Key, pair.Value)).ToList();
    }

    // Unchanged outputs keep their time stamps, so later build steps see nothing new.
    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return;
        File.WriteAllBytes(path, bytes);
    }
}

/// <summary>What to pack: the remote catalog's name and the bundles with the files each takes.</summary>
public sealed class PackLayout
{
    public string RemoteCatalog { get; set; } = "";

    public List<PackBundle> Bundles { get; set; } = new();
}

/// <summary>One bundle of a layout: its name, whether it ships with the program, its folder, include patterns and labels.</summary>
public sealed class PackBundle
{
    public string Name { get; set; } = "";

    public bool Local { get; set; }

    public string Folder { get; set; } = "";

    public List<string> Include { get; set; } = new();

    public List<string> Labels { get; set; } = new();
}
