namespace Engine.Content;

/// <summary>The resource type of bundle locations: a zip file whose entries are the assets it holds.</summary>
public sealed class AssetBundleResource
{
    private AssetBundleResource()
    {
    }
}
