using Engine.Content;
using Framework.Assets;

namespace Game.Content;

/// <summary>
/// The sample's content as the content system serves it: every text asset labelled <see cref="Label"/>, keyed as
/// inside the content folder, loaded through a scope and held as bytes. A game loaded from bytes has no folder beside
/// it, so this is how it reads its tables.
/// </summary>
public static class SampleContentLoader
{
    public const string Label = "SampleContent";

    /// <summary>
    /// The labelled files; fails when there are none or one does not load. <paramref name="progress"/> hears the share
    /// of the files read after each one.
    /// </summary>
    public static async Task<SampleContent> LoadAsync(Scope scope, Action<float>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(scope);
        var operation = ContentSystem.Current.LoadResourceLocations(Label, typeof(TextAsset));
        IReadOnlyList<ResourceLocation> locations;
        try
        {
            locations = await operation.Task;
        }
        finally
        {
            operation.Release();
        }
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var location in locations)
        {
            var asset = await scope.LoadAssetAsync<TextAsset>(location)
                ?? throw new InvalidOperationException($"The sample content {location.PrimaryKey} did not load.");
            try
            {
                files[location.PrimaryKey] = asset.Bytes.ToArray();
            }
            finally
            {
                scope.ReleaseAsset(asset);
            }
            progress?.Invoke((float)files.Count / locations.Count);
        }
        if (files.Count == 0)
            throw new InvalidOperationException($"The content has nothing labelled {Label}; the build packs the sample's tables with that label.");
        return new SampleContent(Label, files);
    }
}
