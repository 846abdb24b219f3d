/*
 * Pins the two angle conventions of MathUtils and the conversions between angles, vectors and
 * quaternions. Headings run clockwise from +y in degrees, while GetAngle runs counter-clockwise
 * from +x. The functions are called directly with plain values, so the tests share no state and
 * need no order.
 */
using System.Numerics;
using Combat.Motion;

namespace Combat.Tests.Motion;

public sealed class HeadingTests
{
    /// <summary>
    /// The rows fit 90 minus the atan2 angle: (-1, 0) gives 90 - 180 = -90, and the zero vector
    /// gives 90 - 0 = 90. The three-dimensional overload takes z as the second axis, and the 7 in y
    /// must not matter.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, 0f, -90f)] // not 270
    [InlineData(0f, 0f, 90f)]
    [InlineData(1f, 1f, 45f)]
    public void A_heading_counts_clockwise_from_plus_y(float x, float y, float heading)
    {
        Assert.Equal(heading, MathUtils.GetAngleDegree(new Vector2(x, y)), 4);
        Assert.Equal(heading, MathUtils.GetAngleDegree(x, y), 4);
        Assert.Equal(heading, MathUtils.GetAngleDegree(new Vector3(x, 7f, y)), 4);
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 90f)]
    [InlineData(-1f, 1f, 135f)]
    [InlineData(0f, -1f, -90f)]
    [InlineData(0f, 0f, 0f)]
    public void The_vector_angle_counts_counter_clockwise_from_plus_x(float x, float y, float angle)
    {
        Assert.Equal(angle, MathUtils.GetAngle(new Vector2(x, y)), 4);
        Assert.Equal(angle, MathUtils.GetAngle(new Vector3(x, -3f, y)), 4);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f)]
    public void A_heading_turns_into_its_unit_vector(float heading, float x, float y)
    {
        var v = MathUtils.AngleToVec2(heading);

        Assert.Equal(x, v.X, 5);
        Assert.Equal(y, v.Y, 5);
    }

    /// <summary>
    /// Exact equality needs the identity itself: computing 360 degrees by half angles would give W
    /// near -1, the same rotation but not an equal quaternion.
    /// </summary>
    [Theory]
    [InlineData(0.5f)] // truncates to 0
    [InlineData(-0.99f)]
    [InlineData(360f)]
    [InlineData(-720.4f)]
    public void Whole_turns_judged_on_the_truncated_angle_give_the_identity(float angle) =>
        Assert.Equal(Quaternion.Identity, MathUtils.AngleToQuaternion(angle));

    [Fact]
    public void One_degree_is_a_turn_about_the_vertical_axis()
    {
        var q = MathUtils.AngleToQuaternion(1f);
        float half = 0.5f * MathUtils.Deg2Rad;

        Assert.Equal(new Quaternion(0f, MathF.Sin(half), 0f, MathF.Cos(half)), q);
    }

    /// <summary>
    /// The rows fit adding one turn, taking the remainder by 360 and testing for below 180: -10
    /// becomes 350 and gives -1, while -540 becomes -180 and gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(90f, 1)]
    [InlineData(179.9f, 1)]
    [InlineData(180f, -1)]
    [InlineData(-10f, -1)]
    [InlineData(350f, -1)]
    [InlineData(-360f, 1)] // the remainder keeps the sign of its first operand
    [InlineData(-540f, 1)]
    public void The_facing_side_is_right_for_headings_from_0_to_180(float degree, int sign) =>
        Assert.Equal(sign, MathUtils.GetAngleSign(degree));

    [Theory]
    [InlineData(45f, 1)]
    [InlineData(90f, 1)] // the middle Euler angle saturates without NaN
    [InlineData(200f, -1)]
    public void A_rotation_faces_the_side_of_its_Euler_heading(float angle, int sign) =>
        Assert.Equal(sign, MathUtils.GetAngleSign(MathUtils.AngleToQuaternion(angle)));

    [Fact]
    public void Euler_angles_of_a_vertical_turn_are_that_turn_in_radians()
    {
        var euler = MathUtils.ToEuler(MathUtils.AngleToQuaternion(30f));

        Assert.Equal(0f, euler.X, 6);
        Assert.Equal(30f * MathUtils.Deg2Rad, euler.Y, 6);
        Assert.Equal(0f, euler.Z, 6);
    }
}
