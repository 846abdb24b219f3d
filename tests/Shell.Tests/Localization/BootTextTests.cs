using Engine.Content;
using Shell.Localization;
using Shell.Tests.Support;

namespace Shell.Tests.Localization;

public sealed class BootTextTests : IDisposable
{
    private const string Table = "id,chs,en\n1,你好,Hello\n2,再见,\n3,\"a, \"\"b\"\"\",c\n";

    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    [Theory]
    [InlineData("EN", 1, "Hello")]
    [InlineData("EN", 2, "再见")]
    [InlineData("", 1, "你好")]
    [InlineData(null, 3, "a, \"b\"")]
    public void The_wanted_language_is_used_and_empty_cells_fall_back(string? language, int id, string text)
    {
        LanguageTexts.Load(Table, language, "chs");
        Assert.Equal(text, LanguageTexts.Text(id));
    }

    [Fact]
    public void A_missing_default_column_fails_and_a_missing_text_shows_its_id()
    {
        var fault = Assert.Throws<InvalidDataException>(() => LanguageTexts.Load("id,en\n1,Hello\n", "en", "chs"));
        Assert.Equal("Can't find language: en", fault.Message);
        Assert.Equal("99", LanguageTexts.Text(99));
    }

    [Fact]
    public void A_second_load_adds_and_a_bad_row_keeps_the_rows_before_it()
    {
        LanguageTexts.Load(Table, "en", "chs");
        Assert.Throws<FormatException>(() => LanguageTexts.Load("id,chs\n1,一\nx,二\n", "", "chs"));
        Assert.Equal("一", LanguageTexts.Text(1));
        Assert.Equal("再见", LanguageTexts.Text(2));
    }

    [Theory]
    [InlineData("chs")]
    [InlineData("en")]
    public void The_shipped_table_holds_every_boot_text_in_both_languages(string language)
    {
        LanguageTexts.Load(ShippedResources.LoadText("InitTexts")!.Text, language, "chs");
        foreach (int id in new[] { 4, 5, 7, 9, 11, 12, 13, 15, 16, 17, 18, 21, 22, 23 })
            Assert.NotEqual(id.ToString(System.Globalization.CultureInfo.InvariantCulture), LanguageTexts.Text(id));
        Assert.Contains("{0}", LanguageTexts.Text(22));
    }
}
