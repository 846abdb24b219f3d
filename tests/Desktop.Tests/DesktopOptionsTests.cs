/*
 * Checks how DesktopOptions.TryParse turns command line arguments into options. Good input gives
 * true and the values; bad input gives false and a reason. Options that were not given stay null,
 * false or at their default.
 */
using System.Numerics;

namespace Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Every_option_is_read_with_its_value()
    {
        string[] args = ["--frames", "120", "--fixed-step", "--seed", "4294967295", "--joystick", "right:2, up:1",
            "--screenshot", "out/last.png", "--report", "out/report.json", "--verbose", "--debug-view", "--battle", "tower-defense",
            "--first-ping", "http://127.0.0.1:8080/"];

        // The parser's own reason is passed as the assertion message, so a failure here says which
        // argument was refused.
        Assert.True(DesktopOptions.TryParse(args, out var options, out var error), error);

        Assert.Equal(120, options.Frames);
        Assert.True(options.FixedStep);
        Assert.Equal(uint.MaxValue, options.Seed);
        Assert.Equal("out/last.png", options.ScreenshotPath);
        Assert.Equal("out/report.json", options.ReportPath);
        Assert.True(options.Verbose);
        Assert.True(options.DebugView);
        Assert.Equal("tower-defense", options.Battle);
        Assert.Equal("http://127.0.0.1:8080/", options.FirstPingAddress);
        // Frames count from 0: right holds for frames 0 and 1, so frame 2 is the first one up. The
        // space after the comma in the script is accepted.
        Assert.Equal(new Vector2(0f, 1f), options.Joystick!.DirectionAt(2));
    }

    [Fact]
    public void Without_options_the_program_runs_until_closed_with_seed_one_and_the_devices()
    {
        Assert.True(DesktopOptions.TryParse([], out var options, out _));

        Assert.Null(options.Frames);
        Assert.Null(options.Joystick);
        Assert.False(options.FixedStep);
        Assert.False(options.Verbose);
        Assert.False(options.DebugView);
        Assert.Equal(1u, options.Seed);
        Assert.Null(options.FirstPingAddress);
    }

    [Fact]
    public void An_empty_first_ping_address_leaves_the_first_pinger_out()
    {
        Assert.True(DesktopOptions.TryParse(["--first-ping", ""], out var options, out var error), error);

        // An empty address is a choice and must stay distinct from null, which means the option
        // was not given.
        Assert.Equal("", options.FirstPingAddress);
    }

    /// <summary>
    /// Covers both sides of the limits: seed 4294967296 is one above the largest uint, which is
    /// accepted above, and 0 frames is one below the smallest useful count. An address needs a
    /// scheme, and ftp is not accepted.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "many")]
    [InlineData("--seed", "-1")]
    [InlineData("--seed", "4294967296")]
    [InlineData("--joystick", "right")]
    [InlineData("--screenshot", " ")]
    [InlineData("--report")]              // a value is missing at the end
    [InlineData("--fullscreen")]
    [InlineData("--frames", "10", "extra")]
    [InlineData("--battle", "../battle")]
    [InlineData("--battle", "")]
    [InlineData("--first-ping", "example.com")]
    [InlineData("--first-ping", "ftp://example.com/")]
    public void Bad_arguments_are_refused_with_a_reason(params string[] args)
    {
        Assert.False(DesktopOptions.TryParse(args, out _, out var error));
        // The caller needs something to show the user, so a refusal without a text counts as a
        // failure too.
        Assert.NotEqual("", error);
    }
}
