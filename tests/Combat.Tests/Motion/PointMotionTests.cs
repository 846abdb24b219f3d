/*
 * Pins down the plane geometry helpers of MathUtils with plain calls and no world. Their angle
 * conventions differ, so check them before swapping one for another: Rotate takes degrees
 * clockwise, RotateAroundPoint takes radians clockwise, and TranslationPoint takes degrees
 * counter-clockwise from plus X.
 */
using System.Numerics;
using Combat.Motion;
using Mathematics;

namespace Combat.Tests.Motion;

public sealed class PointMotionTests
{
    /// <summary>
    /// The target is 5 away, so a delta of 2 covers 2/5 of (3, 4), which is (1.2, 1.6).
    /// </summary>
    [Theory]
    [InlineData(2f, 1.2f, 1.6f)]
    [InlineData(5f, 3f, 4f)] // exactly the distance arrives
    [InlineData(10f, 3f, 4f)]
    [InlineData(-1f, -0.6f, -0.8f)] // a negative delta moves away
    public void Moving_towards_a_target_stops_on_it(float delta, float x, float y)
    {
        var result = MathUtils.MoveTowards(Vector2.Zero, new Vector2(3f, 4f), delta);

        Assert.Equal(x, result.X, 5);
        Assert.Equal(y, result.Y, 5);
    }

    /// <summary>
    /// With no distance there is no direction to divide out, so the target comes back before the
    /// sign of the delta can matter.
    /// </summary>
    [Fact]
    public void A_zero_distance_returns_the_target_even_for_a_negative_delta()
    {
        var at = new Vector2(2f, -7f);

        Assert.Equal(at, MathUtils.MoveTowards(at, at, -5f));
    }

    /// <summary>
    /// The length is 5, so a limit of 2.5 halves the vector, and a limit of exactly 5 leaves it
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(10f, 3f, 4f)]
    [InlineData(5f, 3f, 4f)]
    [InlineData(2.5f, 1.5f, 2f)]
    public void Clamping_shortens_only_longer_vectors(float maxLength, float x, float y) =>
        Assert.Equal(new Vector2(x, y), MathUtils.ClampMagnitude(new Vector2(3f, 4f), maxLength));

    [Theory]
    [InlineData(0f, 1f, 90f, 1f, 0f)]
    [InlineData(1f, 0f, 90f, 0f, -1f)]
    [InlineData(0f, 1f, -90f, -1f, 0f)]
    public void Rotating_turns_clockwise(float x, float y, float angle, float rx, float ry)
    {
        var result = MathUtils.Rotate(new Vector2(x, y), angle);

        Assert.Equal(rx, result.X, 5);
        Assert.Equal(ry, result.Y, 5);
    }

    [Fact]
    public void Rotating_around_a_pivot_takes_radians_clockwise()
    {
        // The offset from the pivot is (0, 1); a quarter turn clockwise makes it (1, 0), and
        // adding the pivot gives (2, 1).
        var result = MathUtils.RotateAroundPoint(new Vector2(1f, 2f), new Vector2(1f, 1f), MathF.PI / 2f);

        Assert.Equal(2f, result.X, 5);
        Assert.Equal(1f, result.Y, 5);
    }

    [Theory]
    [InlineData(0f, 3f, 1f)]
    [InlineData(90f, 1f, 3f)]
    [InlineData(180f, -1f, 1f)]
    public void Translating_measures_the_direction_from_plus_x(float direction, float x, float y)
    {
        var result = MathUtils.TranslationPoint(new Vector2(1f, 1f), direction, 2f);

        Assert.Equal(x, result.X, 5);
        Assert.Equal(y, result.Y, 5);
    }

    [Fact]
    public void Random_points_lie_on_the_unit_circle_and_take_one_draw_each()
    {
        var random = new SeededRandom(12345);
        // The twin starts from the same state and draws once per point, so equal states after each
        // step show that a point costs one draw. Seeded sequences depend on that count.
        var twin = random;

        for (int i = 0; i < 200; i++)
        {
            var point = MathUtils.RandomInUnitCircle(ref random);
            twin.NextFloat();

            Assert.Equal(1f, point.Length(), 5);
            Assert.Equal(twin.state, random.state);
        }
    }

    [Fact]
    public void Lerping_positions_is_not_clamped() =>
        Assert.Equal(new Vector3(4f, 0f, -2f), MathUtils.LerpPos(Vector3.Zero, new Vector3(2f, 0f, -1f), 2f));
}
