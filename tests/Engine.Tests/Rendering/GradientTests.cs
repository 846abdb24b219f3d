/*
 * Samples a gradient at single times to check blending, holding past the end keys and empty key
 * lists.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class GradientTests
{
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f, 0f)]
    [InlineData(0.25f, 0.5f, 0f, 0.5f, 0.25f)]
    [InlineData(0.75f, 0f, 0f, 1f, 0.75f)]
    [InlineData(2f, 0f, 0f, 1f, 1f)]
    [InlineData(float.NaN, 1f, 0f, 0f, 0f)]
    public void Keys_blend_linearly_and_hold_beyond_the_ends(float t, float r, float g, float b, float a)
    {
        // Colour keys are passed out of time order yet still blend in order: 0.25 lies halfway
        // from red at 0 to blue at 0.5.
        var gradient = new Gradient([(0.5f, new Vector3(0f, 0f, 1f)), (0f, new Vector3(1f, 0f, 0f))], [(0f, 0f), (1f, 1f)]);

        var color = gradient.Evaluate(t);

        Assert.Equal(new Vector4(r, g, b, a), color);
    }

    [Fact]
    public void A_gradient_without_keys_is_opaque_white() => Assert.Equal(Vector4.One, new Gradient([], []).Evaluate(0.4f));
}
