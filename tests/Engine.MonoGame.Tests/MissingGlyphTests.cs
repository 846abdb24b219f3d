namespace Engine.MonoGame.Tests;

public sealed class MissingGlyphTests
{
    [Fact]
    public void A_character_no_font_has_takes_the_room_of_a_box_not_of_nothing()
    {
        using var fonts = Fonts.Load();
        var font = fonts.GetFont(20f);

        // A private-use character is in no font, the shipped one or a system fallback.
        var missing = font.MeasureString("\uE000\uE001");
        var boxes = font.MeasureString(string.Concat(Fonts.MissingGlyph, Fonts.MissingGlyph));

        Assert.True(boxes.X > 0f);
        Assert.Equal(boxes.X, missing.X, 3);
    }
}
