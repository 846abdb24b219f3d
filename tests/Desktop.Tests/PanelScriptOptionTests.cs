/*
 * Checks that a panel script survives option parsing as text and splits into steps, and that bad
 * scripts and battle names are refused.
 */
namespace Desktop.Tests;

public sealed class PanelScriptOptionTests
{
    [Fact]
    public void The_panel_script_option_is_read_into_its_steps()
    {
        string[] args = ["--panel-script", "open@3;Zoom camera=14|2@9"];
        Assert.True(DesktopOptions.TryParse(args, out var options, out var error), error);

        var entries = new List<(int Frame, string Command, string[] Args)>();
        Assert.True(DeveloperPanel.TryParse(options.PanelScript!, entries, out _));
        Assert.Equal((3, "open"), (entries[0].Frame, entries[0].Command));
        Assert.Equal((9, "Zoom camera"), (entries[1].Frame, entries[1].Command));
        Assert.Equal(["14", "2"], entries[1].Args);
    }

    /// <summary>
    /// A battle name becomes part of a file name, as wall does in battle-wall.json, so one holding
    /// a path is refused.
    /// </summary>
    [Theory]
    [InlineData("--panel-script", "open")]
    [InlineData("--panel-script", "open@soon")]
    [InlineData("--battle", "../battle")]
    public void Bad_values_are_refused(string name, string value)
    {
        Assert.False(DesktopOptions.TryParse([name, value], out _, out var error));
        Assert.Contains(name, error);
    }
}
