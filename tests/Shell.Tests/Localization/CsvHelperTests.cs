using Shell.Localization;
using Shell.Tests.Support;

namespace Shell.Tests.Localization;

public sealed class CsvHelperTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void Quoted_fields_keep_commas_line_breaks_and_doubled_quotes()
    {
        var rows = CsvHelper.Read("a,\"b,\r\nc \"\"q\"\"\",d\r\n\"e\",x\n");
        Assert.Equal(2, rows.Count);
        Assert.Equal(["a", "b,\nc \"q\"", "d"], rows[0]);
        Assert.Equal(["e", "x"], rows[1]);
    }

    [Theory]
    [InlineData("a,b", 1)]
    [InlineData("a,b\n", 1)]
    [InlineData("a,b\n\nc", 3)]
    [InlineData("", 0)]
    public void A_last_line_without_a_break_is_read_and_a_final_break_adds_no_row(string csv, int count)
    {
        var rows = CsvHelper.Read(csv);
        Assert.Equal(count, rows.Count);
        if (count > 0)
            Assert.Equal("b", rows[0][1]);
        if (count == 3)
            Assert.Equal([""], rows[1]);
    }

    [Fact]
    public void Write_puts_positions_texts_and_two_empty_fields_after_the_header()
    {
        string path = Path.Combine(_shell.Folder, "sheet.csv");
        CsvHelper.Write(["plain", "with, comma"], "id,text,a,b", path);
        Assert.Equal("id,text,a,b\n1,plain,,\n2,\"with, comma\",,", File.ReadAllText(path));
    }

    [Fact]
    public void Written_line_breaks_quotes_and_backslashes_read_back_as_one_row()
    {
        string path = Path.Combine(_shell.Folder, "sheet.csv");
        CsvHelper.Write(["two\nlines", "say \"hi\"", "back\\slash"], "id,text,a,b", path);
        var rows = CsvHelper.Read(File.ReadAllText(path));
        Assert.Equal(4, rows.Count);
        Assert.Equal(["1", "two\nlines", "", ""], rows[1]);
        Assert.Equal("say \"hi\"", rows[2][1]);
        Assert.Equal("backslash", rows[3][1]);
    }
}
