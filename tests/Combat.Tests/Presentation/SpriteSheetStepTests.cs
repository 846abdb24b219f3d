/*
 * Tests the pure arithmetic of SpriteSheetGeometry, with no world or shared state: stepping an
 * animation's frame index, choosing the mirror sign for a heading, and building a sprite's quad as
 * a matrix or as corners. Step changes the animation and index passed by reference, so the tests
 * call it in a loop and watch the index. The matrix and corner forms serve as a check on each
 * other, and longer reference formulas check the shortcuts.
 */
using System.Numerics;
using Combat.Presentation;
using Combat.Presentation.Components;
using static Combat.Presentation.Components.SpriteSheetAnimation;

namespace Combat.Tests.Presentation;

public sealed class SpriteSheetStepTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Loop wraps from frame 3 to 0 and Once stays on 3 and clears play. PingPong stays on frame 0
    /// with play still set.
    /// </summary>
    [Theory]
    [InlineData(RepetitionType.Loop, new[] { 0, 1, 2, 3, 0, 1 }, true)]
    [InlineData(RepetitionType.Once, new[] { 0, 1, 2, 3, 3, 3 }, false)]
    [InlineData(RepetitionType.PingPong, new[] { 0, 0, 0, 0, 0, 0 }, true)]
    public void Frames_step_by_repetition(RepetitionType repetition, int[] shown, bool playing)
    {
        var animation = Animation(repetition, samples: 1);
        var index = new SpriteIndex();
        var seen = new List<int>();
        for (int i = 0; seen.Count < shown.Length; i++)
        {
            // With samples at 1 each frame lasts two calls, one that fills the clock and one that
            // moves the index, so reading before every second call sees each frame once.
            if (i % 2 == 0)
                seen.Add(index.Value);
            SpriteSheetGeometry.Step(ref animation, ref index, Frame);
        }
        Assert.Equal(shown, seen);
        Assert.Equal(playing, animation.play);
    }

    /// <summary>
    /// Twelve samples take 12 calls to fill the clock, and the index moves on the 13th. At double
    /// time the clock fills in 6, so the index moves on the 7th.
    /// </summary>
    [Theory]
    [InlineData(1f, 12, 13)]
    [InlineData(2f, 12, 7)]
    public void A_frame_shows_until_the_frame_after_the_clock_fills(float timeScale, int samples, int framesShown)
    {
        var animation = Animation(RepetitionType.Loop, (byte)samples);
        animation.timeScale = timeScale;
        var index = new SpriteIndex();
        int frames = 0;
        while (index.Value == 0)
        {
            SpriteSheetGeometry.Step(ref animation, ref index, Frame);
            frames++;
        }
        Assert.Equal(framesShown, frames);
    }

    [Theory]
    [InlineData(0f, 12)]
    [InlineData(1f, 0)]
    public void A_frozen_clock_or_zero_samples_never_steps(float timeScale, int samples)
    {
        var animation = Animation(RepetitionType.Loop, (byte)samples);
        animation.timeScale = timeScale;
        var index = new SpriteIndex();
        for (int i = 0; i < 100; i++)
            SpriteSheetGeometry.Step(ref animation, ref index, Frame);
        Assert.Equal(0, index.Value);
    }

    /// <summary>
    /// The sign follows 180 - (heading + 360) % 360, and the remainder keeps the sign of its
    /// dividend. For -30 that is 180 - 330, below zero, so -1; for -400 it is 180 - (-40) = 220, so
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(90f, 1f)]
    [InlineData(270f, -1f)]
    [InlineData(-30f, -1f)]
    [InlineData(-400f, 1f)]
    public void Headings_mirror_by_their_side(float rotation, float flip) => Assert.Equal(flip, SpriteSheetGeometry.FlipFactor(rotation));

    [Fact]
    public void The_side_of_every_heading_is_that_of_its_remainder_by_360()
    {
        // Covers signed zero, values on or just below the switch points, and very large headings.
        // NaN and the infinities give a NaN remainder, which fails the comparison and so yields
        // -1.
        float[] edges = [-0f, 179.99998f, 180f, 359.99997f, 540f, -180f, -360f, -720.5f, 1e9f, -1e9f, float.NaN, float.PositiveInfinity, float.NegativeInfinity];
        foreach (float heading in edges)
            Assert.Equal(Reference(heading), SpriteSheetGeometry.FlipFactor(heading));
        for (float heading = -1000f; heading < 1000f; heading += 0.37f)
            Assert.Equal(Reference(heading), SpriteSheetGeometry.FlipFactor(heading));

        // The comparison is strict, so exactly 180 gives 0 and falls on the -1 side.
        static float Reference(float heading) => 180f - (heading + 360f) % 360f > 0f ? 1f : -1f;
    }

    [Theory]
    [InlineData(3f, -2f, 2f, 1f)]
    [InlineData(-0f, 0f, 0.75f, -1f)]
    [InlineData(-1e-30f, 1e30f, -3f, -1f)]
    [InlineData(5f, -5f, 0f, 1f)]
    public void An_unturned_matrix_is_bit_for_bit_the_product_through_the_identity_turn(float x, float y, float scale, float flip)
    {
        // The full product of scale, identity turn and translation. Signs of zero and rounding
        // come out of these multiplications, and InstanceMatrix must reproduce them for angle 0.
        var expected = Matrix4x4.CreateScale(flip * scale, scale, scale) * Matrix4x4.CreateFromQuaternion(new Quaternion(0f, MathF.Sin(0f), 0f, MathF.Cos(0f)))
            * Matrix4x4.CreateTranslation(x, 0f, y);

        var m = SpriteSheetGeometry.InstanceMatrix(new Vector2(x, y), 0f, flip, scale);

        for (int row = 0; row < 4; row++)
        {
            // Comparing bits tells -0 from 0, which float equality treats as the same.
            for (int column = 0; column < 4; column++)
                Assert.Equal(BitConverter.SingleToInt32Bits(expected[row, column]), BitConverter.SingleToInt32Bits(m[row, column]));
        }
    }

    /// <summary>
    /// Half a degree has no whole degree in it, so the matrix path counts it as no turn.
    /// </summary>
    [Fact]
    public void Sub_degree_headings_turn_the_corners_but_not_the_matrix() =>
        Assert.False(SpriteSheetGeometry.TurnsByWholeDegrees(0.5f));

    /// <summary>
    /// The angles are whole numbers because the matrix only turns by whole degrees; a fraction
    /// would set the two forms apart.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(37f, 1f)]
    [InlineData(210f, -1f)]
    public void Matrix_and_corners_give_the_same_quad_at_whole_degrees(float angle, float flip)
    {
        var position = new Vector2(3f, -2f);
        var m = SpriteSheetGeometry.InstanceMatrix(position, angle, flip, 2f);
        var corners = SpriteSheetGeometry.Corners(position, angle, flip, 2f);
        // The quad centred on the position, in the ground plane: x from the first row, y from the third.
        Vector2 Corner(float u, float v) => new(m.M41 + u * m.M11 + v * m.M31, m.M43 + u * m.M13 + v * m.M33);
        AssertNear(corners.bottomRight, Corner(0.5f, -0.5f));
        AssertNear(corners.topRight, Corner(0.5f, 0.5f));
        AssertNear(corners.topLeft, Corner(-0.5f, 0.5f));
        AssertNear(corners.bottomLeft, Corner(-0.5f, -0.5f));
    }

    /// <summary>
    /// Corners keep the ground position in X and Y, so Z is not compared. Four decimals allow for
    /// the different rounding of the two calculations.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
    }

    /// <summary>
    /// A playing animation of four frames, indices 0 to 3. The interval equals the step the tests
    /// pass, so at time scale 1 samples is the number of calls that fill the clock.
    /// </summary>
    private static SpriteSheetAnimation Animation(RepetitionType repetition, byte samples) => new()
    {
        repetition = repetition,
        samples = samples,
        play = true,
        maxSprites = 4,
        timeScale = 1f,
        frameInterval = Frame,
    };
}
