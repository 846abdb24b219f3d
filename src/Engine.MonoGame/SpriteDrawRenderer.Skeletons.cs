using Engine.Animation;
using Engine.Rendering;
using Microsoft.Xna.Framework;
using NVector2 = System.Numerics.Vector2;
using NVector4 = System.Numerics.Vector4;
using Quaternion = System.Numerics.Quaternion;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Engine.MonoGame;

// Skeletons stand in for skeleton meshes: each on an active object shows the frame of its animation's picture that its
// track time has reached, upright at its node, or, for an animation without a picture, a filled box that sways through
// the animation once per length. They are drawn over the ground and under the sprite sheets, so a rider drawn from a
// sheet sits over its mount; among themselves in their mesh's sorting order, then in the order they woke.
internal sealed partial class SpriteDrawRenderer
{
    // Degrees either side of the node's heading at the height of a sway.
    private const float SwayDegrees = 35f;
    private const string ColorProperty = "_Color";
    private const string BlackProperty = "_Black";

    private int[] _skeletonOrder = new int[16];

    private void DrawSkeletons()
    {
        var skeletons = SkeletonAnimation.All;
        int count = SortSkeletons(skeletons);
        for (int n = 0; n < count; n++)
        {
            var skeleton = skeletons[_skeletonOrder[n]];
            var owner = skeleton.Owner;
            var position = owner.Position;
            var center = new NVector2(position.X, position.Z);
            var size = skeleton.DrawSize * owner.LocalScale.X;
            var tint = ToColor(Look(skeleton));
            if (skeleton.TryGetFrame(out var strip, out int frame, out int frames))
            {
                var whole = Source(strip);
                int width = whole.Width / frames;
                var source = new Rectangle(whole.X + frame * width, whole.Y, width, whole.Height);
                Quad(_main, Textures(strip.Texture).Picture, source, center, new NVector2(size.X, 0f), new NVector2(0f, size.Y), 1f, tint);
                continue;
            }
            float phase = skeleton.CurrentLength > 0f ? skeleton.TrackTime / skeleton.CurrentLength : 0f;
            if (!skeleton.CurrentLoop)
                phase = MathF.Min(phase, 1f) * 0.5f;
            float radians = (MathF.Sin(phase * MathF.Tau) * SwayDegrees - Yaw(owner.Rotation)) * (MathF.PI / 180f);
            var up = new NVector2(MathF.Sin(radians), MathF.Cos(radians));
            var right = new NVector2(up.Y, -up.X);
            _pixel ??= WhitePixel();
            Quad(_main, _pixel, new Rectangle(0, 0, 1, 1), center, right * size.X, up * size.Y, 1f, tint);
        }
    }

    // Stable insertion sort of the drawable skeletons by their mesh's sorting order.
    private int SortSkeletons(IReadOnlyList<SkeletonAnimation> skeletons)
    {
        if (_skeletonOrder.Length < skeletons.Count)
            _skeletonOrder = new int[skeletons.Count * 2];
        int count = 0;
        for (int i = 0; i < skeletons.Count; i++)
        {
            var skeleton = skeletons[i];
            if (skeleton.IsDestroyed || !skeleton.Owner.ActiveInHierarchy || !skeleton.HasCurrent)
                continue;
            int order = SortingOrder(skeleton);
            int j = count;
            while (j > 0 && SortingOrder(skeletons[_skeletonOrder[j - 1]]) > order)
            {
                _skeletonOrder[j] = _skeletonOrder[j - 1];
                j--;
            }
            _skeletonOrder[j] = i;
            count++;
        }
        return count;
    }

    private static int SortingOrder(SkeletonAnimation skeleton) =>
        skeleton.Owner.GetComponent<MeshRenderer>() is { } mesh ? mesh.SortingOrder : 0;

    // The mesh renderer of the skeleton, where present, fades it by its material's "_Color" and lights it by the
    // "_Black" of its property block, as a tint or flash over the mesh would.
    private static NVector4 Look(SkeletonAnimation skeleton)
    {
        var color = skeleton.DrawColor;
        if (skeleton.Owner.GetComponent<MeshRenderer>() is not { Enabled: true } mesh)
            return color;
        if (mesh.Material is { } material)
            color *= material.GetVector(ColorProperty, NVector4.One);
        var black = mesh.PropertyBlock.GetVector(BlackProperty, NVector4.Zero);
        return new NVector4(MathF.Min(color.X + black.X, 1f), MathF.Min(color.Y + black.Y, 1f), MathF.Min(color.Z + black.Z, 1f), color.W);
    }

    // Degrees clockwise about the vertical axis.
    private static float Yaw(Quaternion rotation) =>
        MathF.Atan2(2f * (rotation.W * rotation.Y + rotation.X * rotation.Z), 1f - 2f * (rotation.Y * rotation.Y + rotation.X * rotation.X))
        * (180f / MathF.PI);
}
