using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A one-line text entry over its object's rectangle. Its text shows in <see cref="TextComponent"/>; the
/// placeholder shows instead while the text is empty. A tap focuses it, and typed characters go to the focused field.
/// </summary>
public sealed class InputField : ViewComponent
{
    private string _text = "";

    /// <summary>The field that takes typed characters, or none.</summary>
    public static InputField? Focused { get; private set; }

    /// <summary>The text that shows the entry; when none at wake, the text at <see cref="TextPath"/> under the field.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the entry is empty; when none at wake, the graphic at <see cref="PlaceholderPath"/>.</summary>
    public Graphic? Placeholder { get; set; }

    public string TextPath { get; set; } = "Text";

    public string PlaceholderPath { get; set; } = "Placeholder";

    /// <summary>The entered text; none reads as empty text. Setting it updates what the field shows.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            Refresh();
        }
    }

    public bool IsFocused => Focused == this;

    public void Focus()
    {
        if (!IsDestroyed)
            Focused = this;
    }

    /// <summary>Adds typed characters to the focused field; a backspace removes the last character, other control characters are ignored.</summary>
    public static void Type(ReadOnlySpan<char> characters)
    {
        if (Focused is not { } field)
            return;
        if (field.IsDestroyed || !field.Owner.ActiveInHierarchy)
        {
            Focused = null;
            return;
        }
        var text = field._text;
        foreach (char c in characters)
        {
            if (c == '\b')
                text = text.Length > 0 ? text[..^1] : text;
            else if (!char.IsControl(c))
                text += c;
        }
        field.Text = text;
    }

    /// <summary>Leaves no field focused.</summary>
    public static void ClearFocus() => Focused = null;

    /// <summary>Places the text and the placeholder; call after linking them to show the current text.</summary>
    public void Refresh()
    {
        if (TextComponent is { IsDestroyed: false } text)
            text.Content = _text;
        if (Placeholder is { IsDestroyed: false } placeholder)
            placeholder.Enabled = _text.Length == 0;
    }

    protected override void Awake()
    {
        TextComponent ??= Owner.Find(TextPath)?.GetComponent<Text>();
        Placeholder ??= Owner.Find(PlaceholderPath)?.GetComponent<Graphic>();
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (Focused == this)
            Focused = null;
    }

    protected internal override ViewComponent? CopyFor(ViewObject target) => new InputField { _text = _text, TextPath = TextPath, PlaceholderPath = PlaceholderPath };
}
