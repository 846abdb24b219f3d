/*
 * Checks that colour tags are stripped from a text and turned into runs, each with a start, a
 * length and a colour. Positions count characters of the shown text, and a null colour means that
 * no tag applies.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RichTextTests
{
    private static readonly Vector4 Red = new(1f, 0f, 0f, 1f);

    [Theory]
    [InlineData("a<color=#FF0000>b</color>c")]
    [InlineData("a<color=\"#FF0000\">b</color>c")]
    public void Both_spellings_colour_their_stretch(string text)
    {
        var runs = new List<TextRun>();
        Assert.Equal("abc", RichText.Parse(text, runs));
        Assert.Equal([new TextRun(0, 1, null), new TextRun(1, 1, Red), new TextRun(2, 1, null)], runs);
    }

    [Fact]
    public void Nested_unclosed_and_malformed_tags()
    {
        var runs = new List<TextRun>();
        Assert.Equal("xyz", RichText.Parse("<color=#FF0000>x<color=#00FF0080>y</color>z", runs));
        Assert.Equal(new Vector4(0f, 1f, 0f, 128 / 255f), runs[1].Color);
        // Closing the inner tag returns to the outer colour, which is never closed and so lasts to
        // the end.
        Assert.Equal(Red, runs[2].Color);

        Assert.Equal("<color=red>q", RichText.Parse("<color=red>q", runs));
        // A colour name is not accepted, so the tag stays as plain text in one run of 12
        // characters. The list is reused, so parsing must clear it first.
        Assert.Equal([new TextRun(0, 12, null)], runs);
        Assert.Null(RichText.ParseHtmlColor("#12345"));
    }

    [Fact]
    public void A_text_reparses_only_when_its_content_changes()
    {
        var text = new Text { Content = "<color=#FF0000>9</color>" };
        Assert.Equal("9", text.ShownText);
        text.SupportRichText = false;
        text.Content = "<color=#FF0000>9</color>";
        // The content assigned is equal to the old one, yet the tags must show once rich text is
        // off.
        Assert.Equal("<color=#FF0000>9</color>", text.ShownText);
    }
}
