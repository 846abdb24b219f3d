/*
 * Runs each frame from the playing animation's name to the player's ground position to `Yaw`,
 * whose degrees become the node's rotation; when a check on the way fails, the node keeps its last
 * rotation.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Motion.Components;
using Engine.Animation;
using Engine.Scene;

namespace Combat.Presentation.Indicators;

/// <summary>Turns a tower's turret toward the player while the tower plays one of its turning animations.</summary>
public sealed class TowerRotation : ViewBehaviour
{
    private const float RadiansToDegrees = 57.29578f;

    public SkeletonAnimation? skeletonAnimation;
    public List<string> stopName = new();
    public List<string> rotateName = new();
    public ViewObject? rotateNode;

    protected override void OnUpdate(float deltaSeconds)
    {
        if (rotateNode == null || skeletonAnimation == null || CombatContext.Instance is not { WorldCreated: true } context)
            return;
        string current = skeletonAnimation.AnimationName;
        // A name in both lists counts as a stop, and one in neither also leaves the turret still,
        // so an empty `rotateName` means it never turns.
        if (stopName.Contains(current) || !rotateName.Contains(current))
            return;
        var manager = context.World!.Manager;
        var player = context.playerEntity;
        if (!manager.HasComponent<PlayerTag>(player) || !manager.TryGetComponent(player, out LocalTranslation at))
            return;
        var node = rotateNode.Position;
        // Battle positions are 2D: their Y is the scene's z.
        float yaw = Yaw(at.Value.X - node.X, at.Value.Y - node.Z);
        rotateNode.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw / RadiansToDegrees);
    }

    /// <summary>The turn in degrees about the vertical axis that faces (dx, dz): 90 due east, 270 due west.</summary>
    public static float Yaw(float dx, float dz)
    {
        float lengths = MathF.Sqrt(dx * dx + dz * dz);
        // The clamp keeps a quotient rounded just past 1 from making `Acos` return NaN; the length
        // test avoids 0/0 when both points coincide.
        float angle = lengths < 1e-15f ? 0f : MathF.Acos(Math.Clamp(dz / lengths, -1f, 1f)) * RadiansToDegrees;
        // `Acos` gives only 0 to 180, so the west side is mirrored: (-1, 0) gives 90, then 360 -
        // 90 = 270.
        return dx >= 0f ? angle : 360f - angle;
    }
}
