/*
 * Checks the matrix helpers with values that can be worked out by hand.
 */
using System.Numerics;
using Combat.Motion;

namespace Combat.Tests.Motion;

public sealed class MatrixHelpersTests
{
    [Fact]
    public void TRS_turns_clockwise_then_scales_then_moves()
    {
        var m = MathUtils.TRS(new Vector2(2f, 3f), 90f, 2f);

        // (0, 1) turns clockwise to (1, 0), doubles to (2, 0) and moves by (2, 3) to (4, 3);
        // another order would give a different point.
        var p = Vector2.Transform(new Vector2(0f, 1f), m);

        Assert.Equal(4f, p.X, 5);
        Assert.Equal(3f, p.Y, 5);
    }

    [Fact]
    public void The_two_by_two_transform_ignores_the_translation()
    {
        var m = MathUtils.TRS(new Vector2(5f, 5f), 90f, 1f);

        var p = MathUtils.transform(m, new Vector2(0f, 1f));

        Assert.Equal(1f, p.X, 5);
        Assert.Equal(0f, p.Y, 5);
    }

    [Fact]
    public void Scaling_a_matrix_scales_its_basis_and_keeps_its_translation()
    {
        var m = Matrix4x4.CreateScale(2f, 3f, 4f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(5f, 6f, 7f);

        // The scales multiply per axis: 2 * 0.5 = 1, 3 * 2 = 6 and 4 * 1 = 4, unaffected by the
        // rotation.
        var scaled = MathUtils.ScaleBy(m, new Vector3(0.5f, 2f, 1f));
        var scale = MathUtils.GetScale(scaled);

        Assert.Equal(1f, scale.X, 5);
        Assert.Equal(6f, scale.Y, 5);
        Assert.Equal(4f, scale.Z, 5);
        Assert.Equal(m.Translation, scaled.Translation);
    }
}
