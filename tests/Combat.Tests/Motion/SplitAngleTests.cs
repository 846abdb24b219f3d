using Combat.Motion;

namespace Combat.Tests.Motion;

public sealed class SplitAngleTests
{
    [Theory]
    [InlineData(5, 90, new[] { -45f, -23f, -1f, 21f, 43f })] // a step of 22, not 22.5
    [InlineData(4, 360, new[] { -180f, -90f, 0f, 90f })] // a full circle leaves +180 free
    [InlineData(2, 90, new[] { -45f, 45f })]
    [InlineData(3, 0, new[] { 0f, 0f, 0f })]
    [InlineData(1, 90, new[] { 0f })]
    [InlineData(2, 400, new[] { 20f, -20f })] // beyond a circle: the rest, right edge to left
    [InlineData(3, 720, new[] { 0f, 0f, 0f })]
    [InlineData(3, -30, new[] { 0f, 15f, -15f })] // below 0: alternating sides, outwards
    [InlineData(4, -30, new[] { -5f, 5f, -15f, 15f })]
    public void A_fan_spreads_its_bullets_by_whole_degree_steps(int count, int angleTotal, float[] offsets)
    {
        var actual = new float[count];
        for (int i = 0; i < count; i++)
            actual[i] = MathUtils.GetSplitAngle(i, count, angleTotal);

        Assert.Equal(offsets, actual);
    }

    [Theory]
    [InlineData(0, 0, 360, -180f)] // a division by zero gives a step of 0
    [InlineData(0, 0, int.MinValue, 1073741824f)] // a divisor of -1 does not trap on overflow
    public void Degenerate_fans_give_a_number_instead_of_failing(int i, int count, int angleTotal, float offset) =>
        Assert.Equal(offset, MathUtils.GetSplitAngle(i, count, angleTotal));
}
