using System.Collections;
using System.Numerics;
using Engine.Loop;
using Engine.Rendering;
using Engine.UI;
using Platform.Streaming;

namespace Shell.Loading;

/// <summary>
/// Shows a picture read from the streaming assets on its object's image, through a texture cache shared by every
/// instance and counted per name: the last instance of a name to go takes the texture with it. Until the picture
/// is ready the image has scale 0; a picture that cannot be read leaves it so.
/// </summary>
public sealed class TextureFromSA : RoutineHost
{
    private const float ShownScale = 0.9f;

    /// <summary>The streaming-asset path of the picture, set in the scene.</summary>
    public string name = "";

    private bool _loaded;

    public static Dictionary<string, Texture> LoadedStreams { get; } = new(StringComparer.Ordinal);

    public static Dictionary<string, int> ReferenceCount { get; } = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        if (!string.IsNullOrEmpty(name))
            StartRoutine(Load());
    }

    private IEnumerator Load()
    {
        var image = Owner.GetComponent<Image>() ?? Owner.AddComponent<Image>();
        Owner.LocalScale = Vector3.Zero;
        if (LoadedStreams.TryGetValue(name, out var cached))
        {
            Show(image, cached);
            yield break;
        }
        var read = new CoroutineWithData(this, StreamingAssetsReader.ReadRawCo(name, null, 3));
        while (read.Coroutine.IsRunning)
            yield return null;
        if (read.Result is not Stream stream)
            yield break;
        var texture = new Texture(name, 2, 2);
        using (stream)
        using (var memory = new MemoryStream())
        {
            stream.CopyTo(memory);
            if (!texture.LoadImage(memory.ToArray()))
                yield break;
        }
        // Another instance of the same name may have finished meanwhile; its texture is the one the cache counts.
        Show(image, LoadedStreams.GetValueOrDefault(name, texture));
    }

    private void Show(Image image, Texture? texture)
    {
        if (texture == null)
        {
            image.Enabled = false;
            return;
        }
        image.Enabled = true;
        image.Sprite = ShippedSprites.WholePicture(name, texture);
        image.SetNativeSize();
        Owner.LocalScale = new Vector3(ShownScale, ShownScale, ShownScale);
        LoadedStreams[name] = texture;
        ReferenceCount[name] = ReferenceCount.GetValueOrDefault(name) + 1;
        _loaded = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!_loaded || !ReferenceCount.TryGetValue(name, out int count))
            return;
        ReferenceCount[name] = --count;
        if (count <= 0)
            LoadedStreams.Remove(name);
    }
}
