/*
 * Checks that SpriteDrawRenderer.Axes gives the same centre, right and up vectors as the entries
 * of the object's world matrix, with and without a parent. Each seed drives 2000 random
 * placements, so a failure can be repeated.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.MonoGame.Tests;

public sealed class SpriteAxesTests
{
    // The shortcut for objects without a parent must round exactly as the matrix products do, or sprites shift.
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Axes_are_the_world_matrix_entries_bit_for_bit(int seed, bool parented)
    {
        var random = new Random(seed);
        var parent = new ViewObject("parent") { LocalPosition = new Vector3(3f, 0f, -2f), LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0f, 0f) };
        for (int i = 0; i < 2000; i++)
        {
            // Every third object only turns about the vertical axis; the others get random
            // quaternions that are not normalized, so the general rotation path is covered too.
            var view = new ViewObject("view")
            {
                LocalPosition = new Vector3(Next(random, 50f), Next(random, 1f), Next(random, 50f)),
                LocalScale = new Vector3(Next(random, 3f), 1f, Next(random, 3f)),
                LocalRotation = i % 3 == 0
                    ? Quaternion.CreateFromYawPitchRoll(Next(random, 4f), 0f, 0f)
                    : new Quaternion(Next(random, 1f), Next(random, 1f), Next(random, 1f), Next(random, 1f)),
            };
            if (parented)
                view.SetParent(parent);
            var m = view.LocalToWorldMatrix;

            SpriteDrawRenderer.Axes(view, out var center, out var right, out var up);

            // Only x and z are compared: row 4 holds the position, row 1 the image of the x axis
            // and row 3 that of the z axis. No tolerance is given.
            Assert.Equal((m.M41, m.M43, m.M11, m.M13, m.M31, m.M33), (center.X, center.Y, right.X, right.Y, up.X, up.Y));
        }
    }

    /// <summary>
    /// Maps 0 to 1 onto -range to range: 0.75 with a range of 50 gives 25.
    /// </summary>
    private static float Next(Random random, float range) => (float)(random.NextDouble() * 2 - 1) * range;
}
