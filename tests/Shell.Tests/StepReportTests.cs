using Shell.Tests.Support;

namespace Shell.Tests;

public sealed class StepReportTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public StepReportTests() => _shell.StartAnalytics();

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void The_first_report_has_no_duration_and_the_total_since_waking()
    {
        _shell.Step(10, 0.25);
        var init = _shell.BootWithView();
        _shell.Step(4, 0.5);

        Init.ReportStep(Init.InitSteps.AppEnter, true, "");
        _shell.Step(1, 1.5);
        Init.ReportStep(Init.InitSteps.GameEntryLoading, false, "bad/nstack");

        var reports = _shell.StepReports();
        Assert.Equal(2, reports.Count);
        Assert.Equal(["step_id", "duration", "total_duration", "step_name", "result", "fail_reason", "pkg_type"],
            reports[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, reports[0].GetProperty("step_id").GetInt32());
        Assert.Equal(0f, reports[0].GetProperty("duration").GetSingle());
        Assert.Equal(2f, reports[0].GetProperty("total_duration").GetSingle(), 3);
        Assert.Equal("成功", reports[0].GetProperty("result").GetString());
        Assert.Equal(1.5f, reports[1].GetProperty("duration").GetSingle(), 3);
        Assert.Equal(3.5f, reports[1].GetProperty("total_duration").GetSingle(), 3);
        Assert.Equal("失败", reports[1].GetProperty("result").GetString());
        Assert.Equal("bad/nstack", reports[1].GetProperty("fail_reason").GetString());
        Assert.NotNull(init);
    }

    [Theory]
    [InlineData("2.", 2)]
    [InlineData(" +7 .x", 7)]
    [InlineData(".name", 0)]
    [InlineData("abc", 0)]
    [InlineData("12", 12)]
    public void The_step_id_is_the_number_before_the_first_full_stop(string steps, int id) => Assert.Equal(id, Init.StepId(steps));

    [Fact]
    public void A_long_reason_is_cut_to_400_characters_and_loses_url_secrets()
    {
        Init.ReportStep("6.下载更新中", false, new string('x', 500));
        Init.ReportStep("6.下载更新中", false, "GET https://cdn.example/c.json?sig=123 failed");

        var reports = _shell.StepReports();
        Assert.Equal(new string('x', 400), reports[0].GetProperty("fail_reason").GetString());
        Assert.Equal("GET https://cdn.example/c.json failed", reports[1].GetProperty("fail_reason").GetString());
    }

    [Theory]
    [InlineData(0L, "0B")]
    [InlineData(1000L, "1000B")]
    [InlineData(1023L, "1023B")]
    [InlineData(1024L, "1KB")]
    [InlineData(1535L, "1.5KB")]
    [InlineData(1536L, "1.5KB")]
    [InlineData(1587L, "1.5KB")]
    [InlineData(1638L, "1.6KB")]
    [InlineData(1048576L, "1MB")]
    [InlineData(1125899906842624L, "1PB")]
    [InlineData(-1536L, "-1.5KB")]
    [InlineData(long.MaxValue, "8EB")]
    [InlineData(long.MinValue, "-8EB")]
    public void Byte_counts_show_in_their_largest_unit(long bytes, string text) => Assert.Equal(text, Init.BytesToString(bytes));

    [Fact]
    public void Download_reports_count_from_the_first_non_zero_report()
    {
        var init = _shell.BootWithView();
        init.Report(0.5f);
        Assert.Equal("", init.View!.Message);

        init._downloadSize = 1000;
        init.Report(0.25f);
        Assert.Equal("下载资源(0B/750B)", init.View.Message);
        init.Report(0.5f);
        Assert.Equal("下载资源(250B/750B)", init.View.Message);

        init._cachedSize = 0;
        init.Report(0f);
        Assert.Equal(0, init._cachedSize);
        init.Report(0.4f);
        Assert.Equal("下载资源(0B/600B)", init.View.Message);
    }
}
