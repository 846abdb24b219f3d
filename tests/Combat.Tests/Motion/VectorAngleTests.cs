/*
 * Checks the angle helpers of MathUtils, all in degrees: angles between vectors, wrapping into a
 * length, and interpolation between headings.
 */
using System.Numerics;
using Combat.Motion;

namespace Combat.Tests.Motion;

public sealed class VectorAngleTests
{
    /// <summary>
    /// The signed angle from +Y to +X is -90, the opposite sense to movement rotations, where +X is
    /// 90. A zero vector gives 0 for both.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, -1f, 180f, 0f)] // opposite vectors have no turning side
    [InlineData(0f, 1f, 1f, 0f, 90f, -90f)]
    [InlineData(1f, 0f, 0f, 1f, 90f, 90f)]
    [InlineData(1f, 0f, 1f, 1f, 45f, 45f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(2f, 0f, 5f, 0f, 0f, 0f)]
    public void Angles_between_vectors_are_degrees_counter_clockwise_positive(
        float fx, float fy, float tx, float ty, float unsigned, float signed)
    {
        var from = new Vector2(fx, fy);
        var to = new Vector2(tx, ty);

        Assert.Equal(unsigned, MathUtils.Angle(from, to), 3);
        Assert.Equal(signed, MathUtils.SignedAngle(from, to), 3);
    }

    /// <summary>
    /// These two are perpendicular, so without the cut-off for tiny lengths the result would be 90.
    /// </summary>
    [Fact]
    public void Tiny_vectors_count_as_zero() =>
        Assert.Equal(0f, MathUtils.Angle(new Vector2(1e-8f, 0f), new Vector2(0f, 1e-8f)));

    /// <summary>
    /// The C# remainder of -30 and 360 is -30, so wrapping must lift negative input to 330.
    /// </summary>
    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-30f, 360f, 330f)]
    [InlineData(720f, 360f, 0f)]
    [InlineData(5f, 0f, 0f)] // a zero length gives NaN, which becomes 0
    [InlineData(float.NaN, 360f, 0f)]
    public void Repeat_wraps_into_the_length(float t, float length, float expected) =>
        Assert.Equal(expected, MathUtils.Repeat(t, length), 4);

    /// <summary>
    /// The result is not wrapped: 350 plus half of the 20 degree gap is 360, and 270 is reached
    /// from 0 as -90.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)] // the short way, not 180
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)] // t is clamped
    [InlineData(0f, 90f, -1f, 0f)]
    [InlineData(0f, 270f, 1f, -90f)]
    public void Angles_interpolate_the_short_way_round(float a, float b, float t, float expected) =>
        Assert.Equal(expected, MathUtils.LerpAngle(a, b, t), 4);
}
