/*
 * Checks how local position, rotation and scale combine into world values, and how world values
 * are turned back into local ones. Each test builds a short chain of objects whose world positions
 * can be worked out by hand, or are set and read back. Vectors that pass through the chain are
 * compared within a small distance, since rotations bring rounding, while local values that must
 * be carried over untouched are compared exactly.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.Tests.Scene;

public sealed class ViewObjectTransformTests
{
    private const float Tolerance = 1e-4f;

    [Fact]
    public void World_position_composes_scale_rotation_and_translation_of_every_ancestor()
    {
        var root = new ViewObject("Root") { LocalPosition = new Vector3(10f, 0f, 0f), LocalScale = new Vector3(2f) };
        var arm = new ViewObject("Arm") { LocalPosition = new Vector3(1f, 0f, 0f), LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f) };
        var hand = new ViewObject("Hand") { LocalPosition = new Vector3(0f, 0f, 3f) };
        arm.SetParent(root);
        hand.SetParent(arm);

        // The arm sits 1 unit out, doubled by the root's scale; the hand's +z is turned by the arm's quarter turn to +x.
        AssertClose(new Vector3(12f, 0f, 0f), arm.Position);
        // The root's scale also doubles the hand's 3 units, which gives 10 + 2 * (1 + 3) = 18.
        AssertClose(new Vector3(18f, 0f, 0f), hand.Position);
        AssertClose(hand.Position, arm.TransformPoint(hand.LocalPosition));
    }

    [Fact]
    public void A_mount_point_found_by_path_reports_its_world_position()
    {
        var view = new ViewObject("Hero") { LocalPosition = new Vector3(1f, 0f, 2f) };
        var body = new ViewObject("Body") { LocalPosition = new Vector3(0f, 5f, 0f) };
        var muzzle = new ViewObject("Muzzle") { LocalPosition = new Vector3(2f, 0f, 5f) };
        body.SetParent(view);
        muzzle.SetParent(body);

        // Nothing is turned or scaled here, so the three local positions simply add up: x is 1 + 0
        // + 2, y is 0 + 5 + 0 and z is 2 + 0 + 5.
        AssertClose(new Vector3(3f, 5f, 7f), view.Find("Body/Muzzle")!.Position);
    }

    [Fact]
    public void Setting_world_position_and_rotation_under_a_turned_parent_lands_exactly_there()
    {
        // The turn and the uneven scale make the local values differ from the world values, so the
        // setters have to undo the parent's whole transform.
        var parent = new ViewObject("Pivot")
        {
            LocalPosition = new Vector3(-4f, 1f, 6f),
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f),
            LocalScale = new Vector3(0.5f, 2f, 3f),
        };
        var child = new ViewObject("Camera");
        child.SetParent(parent);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.1f);

        child.Position = new Vector3(3f, 5f, 7f);
        child.Rotation = rotation;

        AssertClose(new Vector3(3f, 5f, 7f), child.Position);
        // A quaternion and its negation are the same rotation, so the absolute dot product is
        // compared with 1 instead of the components.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, child.Rotation)) > 1f - Tolerance, $"{rotation} != {child.Rotation}");
    }

    [Fact]
    public void Reparenting_keeps_the_local_transform_and_a_zero_scale_parent_refuses_world_placement()
    {
        var flat = new ViewObject("Flat") { LocalPosition = new Vector3(5f, 0f, 0f), LocalScale = new Vector3(1f, 0f, 1f) };
        var child = new ViewObject("Child") { LocalPosition = new Vector3(1f, 2f, 3f) };

        child.SetParent(flat);

        Assert.Equal(new Vector3(1f, 2f, 3f), child.LocalPosition);
        // The child's offset is scaled per axis before the parent's position is added: 5 + 1 * 1 =
        // 6, 2 * 0 = 0 and 3 * 1 = 3.
        AssertClose(new Vector3(6f, 0f, 3f), child.Position);
        // With a y scale of zero no local y can reach a chosen world y, so the setter throws
        // rather than divide by zero.
        Assert.Throws<InvalidOperationException>(() => child.Position = Vector3.Zero);
    }

    [Fact]
    public void A_cloned_hierarchy_keeps_each_nodes_local_transform()
    {
        var root = new ViewObject("Root") { LocalPosition = new Vector3(1f, 2f, 3f), LocalScale = new Vector3(2f) };
        var point = new ViewObject("Point") { LocalPosition = new Vector3(0f, 0f, 4f), LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f) };
        point.SetParent(root);

        var copy = root.CloneHierarchy();
        var copiedPoint = copy.Find("Point")!;

        Assert.Equal(root.LocalPosition, copy.LocalPosition);
        Assert.Equal(root.LocalScale, copy.LocalScale);
        Assert.Equal(point.LocalRotation, copiedPoint.LocalRotation);
        // Both roots are without a parent, so equal local values must also give equal world
        // positions, here (1, 2, 11).
        AssertClose(point.Position, copiedPoint.Position);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
}
