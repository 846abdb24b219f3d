/*
 * Checks how AnimationCurve evaluates cubic segments between keys, holds the end values outside
 * them, and orders or refuses the keys it is given. Expected values are worked out by hand from
 * key values and tangents.
 */
using Engine.Animation;
using Key = Engine.Animation.AnimationCurve.Keyframe;

namespace Engine.Tests.Animation;

public sealed class AnimationCurveTests
{
    [Fact]
    public void A_curve_without_keys_is_zero() => Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));

    [Theory]
    [InlineData(-1f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(float.NaN, 2f)]
    [InlineData(3f, 8f)]
    [InlineData(100f, 8f)]
    public void Outside_its_keys_the_curve_holds_the_end_values(float time, float value)
    {
        // The steep end tangents would show up if the curve ran on past its keys; NaN takes the
        // first key's value.
        var curve = new AnimationCurve(new Key(0f, 2f, 5f, 5f), new Key(3f, 8f, 5f, 5f));

        Assert.Equal(value, curve.Evaluate(time));
    }

    [Theory]
    [InlineData(1f, 5f)]
    [InlineData(0.5f, 1.5625f)] // 10 * (3s^2 - 2s^3) at s = 0.25
    public void Flat_tangents_ease_in_and_out(float time, float value)
    {
        // Keys made from time and value alone have flat tangents. At time 1, s is 0.5 and 3s^2 -
        // 2s^3 is 0.5, hence 5.
        var curve = new AnimationCurve(new Key(0f, 0f), new Key(2f, 10f));

        Assert.Equal(value, curve.Evaluate(time), 5);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(1.7f)]
    public void Tangents_matching_the_slope_reproduce_a_straight_line(float time)
    {
        // The slope is (5 - 1) / 2 = 2, the same as the tangents, so time 0.3 must give 1.6.
        var curve = new AnimationCurve(new Key(0f, 1f, 2f, 2f), new Key(2f, 5f, 2f, 2f));

        Assert.Equal(1f + 2f * time, curve.Evaluate(time), 5);
    }

    [Fact]
    public void Keys_given_out_of_order_are_sorted_by_time()
    {
        var curve = new AnimationCurve(new Key(2f, 10f), new Key(0f, 0f), new Key(1f, 4f));

        Assert.Equal([0f, 1f, 2f], curve.Keys.ToArray().Select(k => k.Time));
        Assert.Equal(4f, curve.Evaluate(1f));
    }

    [Fact]
    public void Keys_sharing_a_time_make_a_jump_instead_of_NaN()
    {
        var curve = new AnimationCurve(new Key(0f, 0f), new Key(1f, 5f), new Key(1f, 7f), new Key(2f, 9f));

        // At a shared time the later key wins; the segment between the two has no width, and
        // dividing by it would give NaN.
        Assert.Equal(7f, curve.Evaluate(1f));
        Assert.True(float.IsFinite(curve.Evaluate(0.999f)));
    }

    [Fact]
    public void A_key_without_a_finite_time_is_refused() =>
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Key(float.PositiveInfinity, 1f)));
}
