using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Content;

namespace Game.Content;

/// <summary>
/// The sample's content folder, or its files loaded as bytes: JSON files read by content-relative names, which never
/// resolve outside the folder. Reading is strict, so a misspelt field or a null where a value belongs fails loudly
/// instead of reaching a battle.
/// </summary>
public sealed partial class SampleContent
{
    /// <summary>The folder beside the assembly that the build copies the tables into.</summary>
    public const string DefaultFolderName = "SampleContent";

    private static readonly JsonSerializerOptions Options = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        // A field or key given twice would keep the last value without a word.
        AllowDuplicateProperties = false,
        RespectNullableAnnotations = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new ByteArrayAsNumbersConverter() },
    };

    public SampleContent(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        Folder = Path.GetFullPath(folder);
    }

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, DefaultFolderName);

    public string Folder { get; }

    /// <summary>Whether the folder has the file; a path that would leave the folder throws <see cref="ArgumentException"/>.</summary>
    public bool Exists(string relativePath) => _files != null ? HasFile(relativePath) : File.Exists(ContentPath.Resolve(Folder, relativePath));

    /// <summary>
    /// The bytes of the file at <paramref name="relativePath"/>. A path that would leave the folder throws
    /// <see cref="ArgumentException"/>; a missing file <see cref="FileNotFoundException"/>.
    /// </summary>
    public byte[] ReadBytes(string relativePath)
    {
        if (_files != null)
            return FileBytes(relativePath);
        string path = ContentPath.Resolve(Folder, relativePath);
        if (!File.Exists(path))
            throw new FileNotFoundException($"The sample content has no {relativePath} in {Folder}; run sample/AtlasTool to draw the atlases.", path);
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// Reads the file at <paramref name="relativePath"/> as a <typeparamref name="T"/>. A path that would leave the
    /// folder throws <see cref="ArgumentException"/>; a missing file <see cref="FileNotFoundException"/>; malformed
    /// or unknown content <see cref="InvalidDataException"/> naming the file.
    /// </summary>
    public T Read<T>(string relativePath) where T : class
    {
        string path = ContentPath.Resolve(Folder, relativePath);
        if (_files == null && !File.Exists(path))
            throw new FileNotFoundException($"The sample content has no {relativePath} in {Folder}; the build copies it from sample/content.", path);
        byte[] bytes = _files != null ? FileBytes(relativePath) : File.ReadAllBytes(path);
        try
        {
            return JsonSerializer.Deserialize<T>(bytes, Options)
                ?? throw new InvalidDataException($"{relativePath} in {Folder} holds null; give a {typeof(T).Name}.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{relativePath} in {Folder} is not a valid {(typeof(T).IsGenericType ? "table" : typeof(T).Name)}: {JsonFaults.Describe(bytes, e, typeof(System.Collections.IDictionary).IsAssignableFrom(typeof(T)))}", e);
        }
    }
}
