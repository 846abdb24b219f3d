using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.Content;

/// <summary>
/// A content catalog as stored: its bundles and the assets they hold (the format is described in FORMATS.md beside
/// this file). Reading checks every name, hash, size and path, so a catalog from a server cannot point a cache entry
/// or a local load outside its folder, change the address a bundle is fetched from, or claim a size no bundle has.
/// </summary>
public sealed class CatalogDocument
{
    public const int CurrentFormat = 1;

    /// <summary>The largest bundle a catalog may list unless its reader allows another: 1 GiB.</summary>
    public const long DefaultMaxBundleBytes = 1L << 30;

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    };

    public int Format { get; set; } = CurrentFormat;

    public List<CatalogBundle> Bundles { get; set; } = new();

    public List<CatalogAsset> Assets { get; set; } = new();

    /// <summary>
    /// The catalog in <paramref name="bytes"/>; malformed or unsafe content, or a bundle size outside 1 to
    /// <paramref name="maxBundleBytes"/>, throws <see cref="InvalidDataException"/> naming <paramref name="source"/>.
    /// </summary>
    public static CatalogDocument Read(ReadOnlySpan<byte> bytes, string source, long maxBundleBytes = DefaultMaxBundleBytes)
    {
        CatalogDocument? document;
        try
        {
            document = JsonSerializer.Deserialize<CatalogDocument>(WithoutByteOrderMark(bytes), Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The content catalog {source} is not valid: {e.Message}", e);
        }
        if (document == null)
            throw new InvalidDataException($"The content catalog {source} holds null; it must be an object.");
        document.Check(source, maxBundleBytes);
        return document;
    }

    public byte[] Write() => JsonSerializer.SerializeToUtf8Bytes(this, Options);

    // Editors on some systems put one before UTF-8 text; the JSON reader does not take it.
    internal static ReadOnlySpan<byte> WithoutByteOrderMark(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;

    /// <summary>The text of a hash file: the lowercase hexadecimal SHA-256 of the bytes.</summary>
    public static string HashOf(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>The resource type an asset of this type name provides.</summary>
    public static Type ResourceTypeOf(string typeName) => typeName switch
    {
        "text" => typeof(TextAsset),
        "view" => typeof(ViewObject),
        "scene" => typeof(SceneInstance),
        _ => throw new InvalidDataException($"'{typeName}' is not an asset type; use text, view or scene."),
    };

    public static string TypeNameOf(Type resourceType) =>
        resourceType == typeof(ViewObject) ? "view" : resourceType == typeof(SceneInstance) ? "scene" : "text";

    /// <summary>
    /// True for a name that is one plain file name: ASCII letters, digits, "_", "-" and "." only, and not "." or "..".
    /// Such a name stays one path segment on every system and one segment of an address, where it cannot start a
    /// query or a fragment or hide an escape.
    /// </summary>
    public static bool IsPlainFileName(string? name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".." && !name.AsSpan().ContainsAnyExcept(PlainNameCharacters);

    public static bool IsHash(string? hash) =>
        hash is { Length: 64 } && !hash.AsSpan().ContainsAnyExcept("0123456789abcdef");

    private static readonly System.Buffers.SearchValues<char> PlainNameCharacters =
        System.Buffers.SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_-.");

    private void Check(string source, long maxBundleBytes)
    {
        if (Format != CurrentFormat)
            throw new InvalidDataException($"The content catalog {source} has format {Format}; this program reads format {CurrentFormat}.");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var bundle in Bundles)
        {
            if (!IsPlainFileName(bundle.Name))
                throw new InvalidDataException(
                    $"The content catalog {source} names a bundle '{LogText.Of(bundle.Name)}' that is not a plain file name (letters, digits, '_', '-' and '.').");
            if (!IsHash(bundle.Hash))
                throw new InvalidDataException($"The content catalog {source} gives bundle {bundle.Name} the hash '{LogText.Of(bundle.Hash)}'; a hash is 64 lowercase hexadecimal digits.");
            if (bundle.Size < 1 || bundle.Size > maxBundleBytes)
                throw new InvalidDataException(
                    $"The content catalog {source} gives bundle {bundle.Name} the size {bundle.Size}; a bundle has 1 to {maxBundleBytes} bytes.");
            if (!names.Add(bundle.Name))
                throw new InvalidDataException($"The content catalog {source} lists bundle {bundle.Name} twice.");
        }
        foreach (var asset in Assets)
        {
            if (string.IsNullOrEmpty(asset.Key))
                throw new InvalidDataException($"The content catalog {source} has an asset without a key.");
            if (!names.Contains(asset.Bundle))
                throw new InvalidDataException(
                    $"The content catalog {source} puts asset {LogText.Of(asset.Key)} into bundle '{LogText.Of(asset.Bundle)}', which it does not list.");
            if (!ContentPath.IsInsideContentFolder(asset.Path))
                throw new InvalidDataException(
                    $"The content catalog {source} gives asset {LogText.Of(asset.Key)} the path '{LogText.Of(asset.Path)}', which leaves its bundle.");
            if (asset.Type is not ("text" or "view" or "scene"))
                throw new InvalidDataException($"The content catalog {source} gives asset {LogText.Of(asset.Key)} the type '{LogText.Of(asset.Type)}'; use text, view or scene.");
        }
    }
}

/// <summary>One bundle of a catalog: its file name, the SHA-256 and length of its bytes and whether it ships with the program.</summary>
public sealed class CatalogBundle
{
    public string Name { get; set; } = "";

    public string Hash { get; set; } = "";

    public long Size { get; set; }

    public bool Local { get; set; }
}

/// <summary>One asset of a catalog: its key, type, bundle and path inside the bundle, and its labels.</summary>
public sealed class CatalogAsset
{
    public string Key { get; set; } = "";

    public string Type { get; set; } = "text";

    public string Bundle { get; set; } = "";

    public string Path { get; set; } = "";

    public List<string> Labels { get; set; } = new();
}
