/*
 * Parses joystick scripts of comma-separated direction:frames spans, then checks the direction at
 * chosen frames, the total length and the refusal of malformed text.
 */
using System.Numerics;

namespace Desktop.Tests;

public sealed class JoystickScriptTests
{
    /// <summary>
    /// Each span starts where the last one ended: right covers 0 to 59, up 60 to 89, none 90 to 99,
    /// left 100 to 103 and down 104 alone, 105 in all.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 0f)]
    [InlineData(59, 1f, 0f)]
    [InlineData(60, 0f, 1f)]
    [InlineData(89, 0f, 1f)]
    [InlineData(90, 0f, 0f)]   // a pause written as a span
    [InlineData(99, 0f, 0f)]
    [InlineData(100, -1f, 0f)]
    [InlineData(104, 0f, -1f)]
    [InlineData(105, 0f, 0f)]  // past the script the joystick rests
    [InlineData(-1, 0f, 0f)]
    public void Spans_follow_one_another_frame_by_frame(long frame, float x, float y)
    {
        // The capitals and the space are deliberate parts of the input: both must be accepted.
        Assert.True(JoystickScript.TryParse("right:60,UP:30, none:10,left:4,down:1", out var script, out var error), error);

        Assert.Equal(new Vector2(x, y), script!.DirectionAt(frame));
        Assert.Equal(105, script.TotalFrames);
    }

    [Theory]
    [InlineData("")]
    [InlineData("right")]
    [InlineData("right:")]
    [InlineData("right:0")]
    [InlineData("right:-5")]
    [InlineData("sideways:10")]
    [InlineData("right:60,,up:30")]
    [InlineData("right:1.5")]
    public void Malformed_spans_are_refused_and_named(string text)
    {
        Assert.False(JoystickScript.TryParse(text, out var script, out var error));
        Assert.Null(script);
        Assert.Contains("direction:frames", error);
    }
}
