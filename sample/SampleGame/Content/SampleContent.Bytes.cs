using Engine.Content;

namespace Game.Content;

public sealed partial class SampleContent
{
    private readonly Dictionary<string, byte[]>? _files;

    /// <summary>
    /// Content held as bytes by content-relative name, as loaded from the content system; <paramref name="name"/> stands
    /// for the folder in messages. Names that would leave the folder are refused.
    /// </summary>
    public SampleContent(string name, IReadOnlyDictionary<string, byte[]> files)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(files);
        Folder = name;
        _files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (file, bytes) in files)
        {
            ContentPath.EnsureInsideContentFolder(file, nameof(files));
            _files[Normalized(file)] = bytes;
        }
    }

    /// <summary>False for content held as bytes, which has no folder on disk.</summary>
    public bool HasFolder => _files == null;

    private bool HasFile(string relativePath)
    {
        ContentPath.EnsureInsideContentFolder(relativePath, nameof(relativePath));
        return _files!.ContainsKey(Normalized(relativePath));
    }

    private byte[] FileBytes(string relativePath)
    {
        ContentPath.EnsureInsideContentFolder(relativePath, nameof(relativePath));
        return _files!.TryGetValue(Normalized(relativePath), out var bytes)
            ? bytes
            : throw new FileNotFoundException($"The sample content {Folder} has no {relativePath}; the build packs it from sample/content.", relativePath);
    }

    private static string Normalized(string relativePath) => relativePath.Replace('\\', '/');
}
