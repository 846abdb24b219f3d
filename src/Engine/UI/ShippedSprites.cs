using System.Numerics;
using Engine.Content;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Pictures shipped among the program's resources (<see cref="ShippedResources"/>), PNG or JPEG, loaded as sprites
/// covering the whole picture with the pivot at its centre. A loaded sprite is kept until it is unloaded, so one name
/// gives one sprite. Main thread only.
/// </summary>
public static class ShippedSprites
{
    private static readonly Dictionary<string, Sprite> Loaded = new(StringComparer.Ordinal);

    /// <summary>The sprite of that resource name, or none when there is no such resource; throws when it is not a picture.</summary>
    public static Sprite? Load(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Loaded.TryGetValue(name, out var sprite))
            return sprite;
        if (ShippedResources.LoadText(name) is not { } resource)
            return null;
        sprite = WholePicture(name, Texture.Decode(name, resource.Bytes.ToArray()));
        Loaded[name] = sprite;
        return sprite;
    }

    /// <summary>Forgets a sprite loaded here, so the next load reads it again; false for one that was not loaded here.</summary>
    public static bool Unload(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        return Loaded.TryGetValue(sprite.Name, out var loaded) && loaded == sprite && Loaded.Remove(sprite.Name);
    }

    public static bool IsLoaded(string name) => Loaded.ContainsKey(name);

    /// <summary>A sprite over the whole texture, pivot at the centre.</summary>
    public static Sprite WholePicture(string name, Texture texture) =>
        new(name, texture, new Rectangle(0, 0, texture.Width, texture.Height), new Vector2(texture.Width * 0.5f, texture.Height * 0.5f));
}
