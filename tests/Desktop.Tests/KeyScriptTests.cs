/*
 * Applies a parsed key script to an InputState frame by frame and records the presses, then checks
 * through the command-line options that malformed entries are refused.
 */
using Engine.Input;

namespace Desktop.Tests;

public sealed class KeyScriptTests
{
    [Fact]
    public void Each_key_is_pressed_in_its_battle_frame_for_that_frame_only()
    {
        Assert.True(KeyScript.TryParse("space@2; ESC@2;3@4", out var script, out string error), error);
        var input = new InputState();
        var pressed = new List<(long Frame, Key Key)>();

        for (long frame = 0; frame < 6; frame++)
        {
            // BeginFrame must come before Apply, since it opens the frame in which the script's
            // key counts as newly pressed.
            input.BeginFrame();
            script!.Apply(input, frame);
            foreach (var key in new[] { Key.Space, Key.Escape, Key.D3 })
            {
                if (input.WasPressed(key))
                    pressed.Add((frame, key));
            }
        }

        // Two keys share frame 2; within a frame the order is that of the array above, not of the
        // script.
        Assert.Equal([(2, Key.Space), (2, Key.Escape), (4, Key.D3)], pressed);
        Assert.False(input.IsHeld(Key.Space) || input.IsHeld(Key.Escape) || input.IsHeld(Key.D3));
    }

    [Theory]
    [InlineData("space")]
    [InlineData("space@soon")]
    [InlineData("tab@3")]
    [InlineData("7@3")]
    [InlineData(";")]
    public void Entries_other_than_key_at_frame_are_refused_with_the_option_named(string value)
    {
        Assert.False(DesktopOptions.TryParse(["--keys", value], out _, out var error));
        Assert.StartsWith("--keys: ", error);
    }
}
