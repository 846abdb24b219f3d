using System.Numerics;
using Combat.Buffs;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Engine.Rendering;
using Engine.Scene;
using Entities;

namespace Combat.Shooting;

// Grows bullets in steps, and holds two view records on the view every tick while they are present: which children
// are shown, and the size and turn of the first child's sliced sprite. A growth record steps once per cdMax, by the
// pass with a trigger circle or by the one without.
[InGroup(typeof(CombatInProgressSystemGroup)), After(typeof(HpRecoverySystem)), Before(typeof(ChangeSpeedSystem)), Before(typeof(PlayerDyingSystem))]
public sealed class ChangeScaleSystem : SystemBase
{
    private EntityQuery _withCircle = null!;
    private EntityQuery _withoutCircle = null!;
    private EntityQuery _children = null!;
    private EntityQuery _sprites = null!;

    protected override void OnCreate()
    {
        _withCircle = Query().ReadWrite<ChangeScale>().ReadWrite<LocalScale>().ReadWrite<SphereColliderData>().Build();
        _withoutCircle = Query().ReadWrite<ChangeScale>().ReadWrite<LocalScale>().None<SphereColliderData>().Build();
        _children = Query().Read<CompanionGameObjectView>().Read<ChangeChildScale>().Build();
        _sprites = Query().Read<CompanionGameObjectView>().Read<ChangeSpriteRendererScale>().Build();
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaSeconds;
        foreach (var chunk in _withCircle.Chunks)
            Grow(chunk.ReadWrite<ChangeScale>(), chunk.ReadWrite<LocalScale>(), chunk.ReadWrite<SphereColliderData>(), dt);
        foreach (var chunk in _withoutCircle.Chunks)
            Grow(chunk.ReadWrite<ChangeScale>(), chunk.ReadWrite<LocalScale>(), Span<SphereColliderData>.Empty, dt);
        foreach (var chunk in _children.Chunks)
        {
            var views = chunk.Objects<CompanionGameObjectView>();
            var shown = chunk.Read<ChangeChildScale>();
            for (int i = 0; i < views.Length; i++)
            {
                if (views[i].Value is { } view)
                    ShowChildren(view, shown[i].ChildPos);
            }
        }
        foreach (var chunk in _sprites.Chunks)
        {
            var views = chunk.Objects<CompanionGameObjectView>();
            var sprites = chunk.Read<ChangeSpriteRendererScale>();
            for (int i = 0; i < views.Length; i++)
            {
                if (views[i].Value is { } view)
                    SizeSprite(view, sprites[i]);
            }
        }
    }

    // Without circles the span is empty and only the scale grows.
    public static void Grow(Span<ChangeScale> growths, Span<LocalScale> scales, Span<SphereColliderData> circles, float dt)
    {
        for (int i = 0; i < growths.Length; i++)
        {
            ref var growth = ref growths[i];
            growth.cd -= dt;
            if (growth.cd > 0f || growth.curTimes >= growth.maxTimes)
                continue;
            growth.cd = growth.cdMax;
            scales[i].Value += growth.delta;
            if (!circles.IsEmpty)
                circles[i].Radius += growth.delta;
            growth.curTimes++;
        }
    }

    // An empty list shows every child.
    public static void ShowChildren(ViewObject view, in FixedList64Bytes<int> shown)
    {
        var children = view.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].LocalScale = shown.Length == 0 || Contains(shown, i) ? Vector3.One : Vector3.Zero;
    }

    private static bool Contains(in FixedList64Bytes<int> list, int value)
    {
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] == value)
                return true;
        }
        return false;
    }

    // The turn replaces only the angle about the vertical axis.
    public static void SizeSprite(ViewObject view, in ChangeSpriteRendererScale record)
    {
        if (view.Children.Count == 0)
            return;
        var child = view.Children[0];
        if (child.GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.DrawMode = SpriteDrawMode.Sliced;
            renderer.Size = record.Size;
        }
        var euler = MathUtils.ToEuler(child.LocalRotation);
        child.LocalRotation = FromEuler(euler.X, record.Angle * (MathF.PI / 180f), euler.Z);
    }

    // The inverse of MathUtils.ToEuler: about x first, then y, then z; radians.
    public static Quaternion FromEuler(float x, float y, float z) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, y)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x);
}
