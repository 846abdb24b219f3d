using System.Numerics;
using Engine.Input;

namespace Engine.Tests.Input;

public sealed class InputStateTests
{
    [Fact]
    public void A_press_counts_in_the_frame_the_key_went_down_and_holding_it_does_not_repeat()
    {
        var input = new InputState();

        input.BeginFrame();
        input.SetHeld(Key.Escape, true);
        bool firstFrame = input.WasPressed(Key.Escape);
        input.BeginFrame();
        bool secondFrame = input.WasPressed(Key.Escape);
        input.SetHeld(Key.Escape, false);
        input.BeginFrame();
        input.SetHeld(Key.Escape, true);
        bool afterRelease = input.WasPressed(Key.Escape);

        Assert.True(firstFrame);
        Assert.False(secondFrame);
        Assert.True(input.IsHeld(Key.Escape));
        Assert.True(afterRelease);
        Assert.False(input.IsHeld(Key.W));
    }

    [Theory]
    [InlineData(0.3f, -0.4f, 0.3f, -0.4f)]
    [InlineData(1f, 1f, 1f, 1f)]            // a keyboard diagonal stays a full diagonal
    [InlineData(2.5f, -7f, 1f, -1f)]
    [InlineData(float.NaN, 0.5f, 0f, 0.5f)]
    [InlineData(float.NegativeInfinity, float.NaN, -1f, 0f)]
    public void The_joystick_holds_each_component_in_range_and_never_NaN(float x, float y, float expectedX, float expectedY)
    {
        var input = new InputState { Joystick = new Vector2(x, y) };

        Assert.Equal(new Vector2(expectedX, expectedY), input.Joystick);
    }

    [Theory]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.Left }, -1f, 0f)]
    [InlineData(new[] { Key.W, Key.Right }, 1f, 1f)]
    [InlineData(new[] { Key.S, Key.A }, -1f, -1f)]
    [InlineData(new[] { Key.Up, Key.Down, Key.D }, 1f, 0f)] // opposite keys cancel
    [InlineData(new[] { Key.W, Key.Up }, 0f, 1f)]           // a letter and its arrow are one direction
    [InlineData(new Key[0], 0f, 0f)]
    public void Direction_keys_give_unit_steps_per_axis(Key[] held, float x, float y)
    {
        var input = new InputState();
        foreach (var key in held)
            input.SetHeld(key, true);

        Assert.Equal(new Vector2(x, y), JoystickSources.FromKeys(input));
    }

    [Fact]
    public void A_drag_points_up_for_a_pointer_moved_up_the_screen_and_is_capped_at_full_deflection()
    {
        var start = new Vector2(200f, 300f);

        Assert.Equal(new Vector2(0.5f, 0.25f), JoystickSources.FromDrag(start, new Vector2(240f, 280f), 80f));
        Assert.Equal(new Vector2(0f, -1f), JoystickSources.FromDrag(start, new Vector2(200f, 700f), 80f));
        Assert.Throws<ArgumentOutOfRangeException>(() => JoystickSources.FromDrag(start, start, 0f));
    }
}
