using System.Numerics;
using Engine.Animation;
using Engine.DebugDrawing;
using Engine.Rendering;

namespace Engine.MonoGame;

/// <summary>
/// Stands in for skeleton meshes: every skeleton on an active object is a filled box at its node, swaying through
/// its animation once per length, so a swing or a stride can be seen.
/// </summary>
internal static class SkeletonDrawing
{
    // Degrees either side of the node's heading at the height of a sway.
    private const float SwayDegrees = 35f;
    private const string ColorProperty = "_Color";
    private const string BlackProperty = "_Black";

    public static void Append(DebugDrawList list)
    {
        var skeletons = SkeletonAnimation.All;
        for (int i = 0; i < skeletons.Count; i++)
        {
            var skeleton = skeletons[i];
            if (skeleton.IsDestroyed || !skeleton.Owner.ActiveInHierarchy || !skeleton.HasCurrent)
                continue;
            var owner = skeleton.Owner;
            var position = owner.Position;
            var scale = owner.LocalScale.X;
            float phase = skeleton.CurrentLength > 0f ? skeleton.TrackTime / skeleton.CurrentLength : 0f;
            if (!skeleton.CurrentLoop)
                phase = MathF.Min(phase, 1f) * 0.5f;
            float degrees = MathF.Sin(phase * MathF.Tau) * SwayDegrees - Yaw(owner.Rotation);
            list.OrientedBox(new Vector2(position.X, position.Z), skeleton.DrawSize * 0.5f * scale, degrees, Look(skeleton),
                DebugSpace.World, filled: true);
        }
    }

    // The mesh renderer of the skeleton, where present, fades the box by its material's "_Color" and lights it by the
    // "_Black" of its property block, as a tint or flash over the mesh would.
    private static Vector4 Look(SkeletonAnimation skeleton)
    {
        var color = skeleton.DrawColor;
        if (skeleton.Owner.GetComponent<MeshRenderer>() is not { Enabled: true } mesh)
            return color;
        if (mesh.Material is { } material)
            color *= material.GetVector(ColorProperty, Vector4.One);
        var black = mesh.PropertyBlock.GetVector(BlackProperty, Vector4.Zero);
        return new Vector4(MathF.Min(color.X + black.X, 1f), MathF.Min(color.Y + black.Y, 1f), MathF.Min(color.Z + black.Z, 1f), color.W);
    }

    // Degrees clockwise about the vertical axis.
    private static float Yaw(Quaternion rotation) =>
        MathF.Atan2(2f * (rotation.W * rotation.Y + rotation.X * rotation.Z), 1f - 2f * (rotation.Y * rotation.Y + rotation.X * rotation.X))
        * (180f / MathF.PI);
}
