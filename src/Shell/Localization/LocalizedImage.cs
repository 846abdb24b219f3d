using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Shell.Localization;

/// <summary>Shows the sprite of the current locale on its object's image when it wakes; without a match the image stays.</summary>
public sealed class LocalizedImage : ViewComponent
{
    public Image? image;
    public List<Pair> sprites = new();

    protected override void Awake()
    {
        image = Owner.GetComponent<Image>();
        if (image != null && MultiLingoHolder.FirstMatch(sprites, static p => p.locale) is { } match)
            image.Sprite = match.image;
    }

    protected override ViewComponent? CopyFor(ViewObject target) => new LocalizedImage { sprites = new List<Pair>(sprites) };

    public sealed class Pair
    {
        public string locale = "";
        public Sprite? image;
    }
}
