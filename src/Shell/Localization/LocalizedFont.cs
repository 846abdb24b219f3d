using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Shell.Localization;

/// <summary>
/// Sets the current locale's font on its object's text when it wakes, but only when the text uses one of the listed
/// fonts: a text with a font of its own is left alone.
/// </summary>
public sealed class LocalizedFont : ViewComponent
{
    public List<Item> fonts = new();
    private Text? _text;

    protected override void Awake()
    {
        _text = Owner.GetComponent<Text>() ?? throw new InvalidOperationException(
            $"{Owner.Name} has a {nameof(LocalizedFont)} but no {nameof(Text)}; add the text or remove the component.");
        if (!fonts.Exists(item => item.font != null && item.font == _text.Font))
            return;
        if (MultiLingoHolder.FirstMatch(fonts, static f => f.locale) is { } match)
            _text.Font = match.font;
    }

    protected override ViewComponent? CopyFor(ViewObject target) => new LocalizedFont { fonts = new List<Item>(fonts) };

    public sealed class Item
    {
        public string locale = "";
        public Font? font;
    }
}
