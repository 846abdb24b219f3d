namespace Engine.Content;

/// <summary>The resource type of catalog locations: a catalog loads into one of these.</summary>
public sealed class ContentCatalogData
{
    public ContentCatalogData(CatalogDocument document) => Document = document;

    public CatalogDocument Document { get; }
}
