using System.Globalization;
using Engine.Scene;
using Engine.UI;

namespace Shell.Localization;

/// <summary>Replaces a text holding a decimal id by the game's text of that id when it wakes.</summary>
public sealed class LocalizedText : ViewComponent
{
    public Text? text;

    protected override void Awake()
    {
        text ??= Owner.GetComponent<Text>();
        if (text == null || text.Content.Length == 0)
            return;
        if (!int.TryParse(text.Content, NumberStyles.Integer, CultureInfo.InvariantCulture, out int key))
            return;
        string translated = MultiLingoHolder.Translate(key);
        text.Content = text.ResizeTextForBestFit ? MultiLingoHolder.ChangeSpace(translated) : translated;
    }

    protected override ViewComponent? CopyFor(ViewObject target) => new LocalizedText();
}
