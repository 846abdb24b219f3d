/*
 * Checks that Animator.Play places a state at a normalized time, that Step moves it on by speed,
 * and that unknown states or layers are refused. The helper builds an animator with one clip,
 * "fill".
 */
using Engine.Animation;
using Engine.Scene;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests
{
    private static Animator Animator(float speed)
    {
        var controller = new AnimatorController();
        // At 2 seconds long, a step of 0.5 s at speed 1 adds 0.25, taking 0.3 to 0.55.
        controller.AddClip("fill", 2f);
        var animator = new ViewObject("o").AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        animator.speed = speed;
        return animator;
    }

    [Theory]
    [InlineData(0f, 0.3f)]
    [InlineData(1f, 0.55f)]
    public void A_state_put_at_a_normalized_time_holds_there_at_speed_zero_and_runs_on_otherwise(float speed, float expected)
    {
        var animator = Animator(speed);

        Assert.True(animator.Play("fill", 0, 0.3f));
        animator.Step(0.5f);
        // Destroyed before the asserts, so a failing one leaves no object behind; the animator's
        // state can still be read.
        animator.Owner.Destroy();

        Assert.Equal(expected, animator.NormalizedTimeOn(0), 5);
        Assert.Equal("fill", animator.PlayingOn(0));
    }

    [Fact]
    public void An_unknown_state_or_layer_changes_nothing()
    {
        var animator = Animator(0f);

        animator.Owner.Destroy();
        Assert.False(animator.Play("other", 0, 0.5f));
        Assert.False(animator.Play("fill", -1, 0.5f));
        Assert.Null(animator.PlayingOn(0));
    }
}
