/*
 * Reads the loading-window and panel-script options from a command line, checking values, defaults
 * and refusals.
 */
namespace Desktop.Tests;

public sealed class LoadingOptionsTests
{
    [Fact]
    public void The_loading_window_and_panel_script_options_are_read()
    {
        string[] args = ["--loading-frames", "0", "--loading-screenshot", "out/loading.png", "--panel-script", "open@3;Zoom camera=14|2@9"];
        Assert.True(DesktopOptions.TryParse(args, out var options, out var error), error);
        Assert.Equal(0, options.LoadingFrames);
        Assert.Equal("out/loading.png", options.LoadingScreenshotPath);

        var entries = new List<(int Frame, string Command, string[] Args)>();
        // The entry "Zoom camera=14|2@9" splits into the command before "=", the arguments 14 and
        // 2 parted by "|", and frame 9 after "@". Spaces stay part of the command.
        Assert.True(DeveloperPanel.TryParse(options.PanelScript!, entries, out _));
        Assert.Equal((3, "open"), (entries[0].Frame, entries[0].Command));
        Assert.Equal((9, "Zoom camera"), (entries[1].Frame, entries[1].Command));
        Assert.Equal(["14", "2"], entries[1].Args);
        Assert.True(DesktopOptions.TryParse([], out var defaults, out _));
        // Zero given above is kept as a real value; 120 applies only when the option is absent.
        Assert.Equal(120, defaults.LoadingFrames);
    }

    [Theory]
    [InlineData("--loading-frames", "-1")]
    [InlineData("--panel-script", "open")]
    [InlineData("--panel-script", "open@soon")]
    public void Bad_values_are_refused(string name, string value)
    {
        Assert.False(DesktopOptions.TryParse([name, value], out _, out var error));
        Assert.Contains(name, error);
    }
}
