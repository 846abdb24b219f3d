using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Content;

/// <summary>
/// The content system's settings, shipped beside the built-in bundles as <see cref="FileName"/>: the built-in
/// catalog's file and the name (without extension) of the remote catalog and its hash under the remote base.
/// </summary>
public sealed class ContentSettings
{
    public const string FileName = "settings.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    };

    public int Format { get; set; } = CatalogDocument.CurrentFormat;

    /// <summary>The built-in catalog's file beside the settings.</summary>
    public string Catalog { get; set; } = "catalog.json";

    /// <summary>The remote catalog's file name without extension; empty for a program without remote content.</summary>
    public string RemoteCatalog { get; set; } = "";

    public static ContentSettings Read(ReadOnlySpan<byte> bytes, string source)
    {
        ContentSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize<ContentSettings>(CatalogDocument.WithoutByteOrderMark(bytes), Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The content settings {source} are not valid: {e.Message}", e);
        }
        if (settings == null)
            throw new InvalidDataException($"The content settings {source} hold null; they must be an object.");
        if (settings.Format != CatalogDocument.CurrentFormat)
            throw new InvalidDataException($"The content settings {source} have format {settings.Format}; this program reads format {CatalogDocument.CurrentFormat}.");
        if (!CatalogDocument.IsPlainFileName(settings.Catalog))
            throw new InvalidDataException($"The content settings {source} name the catalog '{settings.Catalog}', which is not a plain file name.");
        if (settings.RemoteCatalog.Length > 0 && !CatalogDocument.IsPlainFileName(settings.RemoteCatalog))
            throw new InvalidDataException($"The content settings {source} name the remote catalog '{settings.RemoteCatalog}', which is not a plain file name.");
        return settings;
    }

    public byte[] Write() => JsonSerializer.SerializeToUtf8Bytes(this, Options);
}
