using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A user-interface text drawn in its object's rectangle. With rich text on, colour tags of either spelling colour
/// their stretch (<see cref="RichText"/>); the parse is kept until the content changes.
/// </summary>
public sealed class Text : Graphic
{
    private readonly List<TextRun> _runs = new();
    private string _content = "";
    private string? _shown;

    /// <summary>The text as written, tags included; none reads as empty text.</summary>
    public string Content
    {
        get => _content;
        set
        {
            _content = value ?? "";
            _shown = null;
        }
    }

    public int FontSize { get; set; } = 32;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool SupportRichText { get; set; } = true;

    /// <summary>Shrinks the text until it fits its rectangle.</summary>
    public bool ResizeTextForBestFit { get; set; }

    /// <summary>The font the text asks for; the backend draws with its own typeface in any case.</summary>
    public Font? Font { get; set; }

    /// <summary>The characters shown, without tags.</summary>
    public string ShownText
    {
        get
        {
            Refresh();
            return _shown!;
        }
    }

    /// <summary>The coloured stretches of <see cref="ShownText"/>.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            Refresh();
            return _runs;
        }
    }

    private void Refresh()
    {
        if (_shown != null)
            return;
        if (SupportRichText)
        {
            _shown = RichText.Parse(_content, _runs);
            return;
        }
        _runs.Clear();
        if (_content.Length > 0)
            _runs.Add(new TextRun(0, _content.Length, null));
        _shown = _content;
    }

    protected internal override ViewComponent? CopyFor(ViewObject target)
    {
        var copy = new Text
        {
            Content = Content,
            FontSize = FontSize,
            Alignment = Alignment,
            SupportRichText = SupportRichText,
            ResizeTextForBestFit = ResizeTextForBestFit,
            Font = Font,
        };
        CopyGraphicTo(copy);
        return copy;
    }
}
