using Combat.Core;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Entities;

namespace Combat.Presentation;

/// <summary>
/// The instance matrices of on-screen sprites drawn by instancing. Every matrix is built afresh each frame, which
/// gives what a change filter would and also fresh geometry for an entity back on screen.
/// </summary>
[InGroup(typeof(SpriteRenderSystemGroup), OrderFirst = true)]
public sealed class SpriteSheetScaleSystem : SystemBase
{
    private EntityQuery _flipping = null!;
    private EntityQuery _unturned = null!;
    private EntityQuery _turning = null!;

    protected override void OnCreate() => (_flipping, _unturned, _turning) = SpriteSheetGeometry.GeometryQueries<SpriteLocalToWorld>(Query);

    protected override void OnUpdate()
    {
        foreach (var chunk in _flipping.Runs)
            Flipping(chunk.ReadWrite<SpriteLocalToWorld>(), chunk.Read<WorldTransform>(), chunk.Read<FlipXRotationTag>());
        foreach (var chunk in _unturned.Runs)
            Fixed(chunk.ReadWrite<SpriteLocalToWorld>(), chunk.Read<WorldTransform>(), turns: false);
        foreach (var chunk in _turning.Runs)
            Fixed(chunk.ReadWrite<SpriteLocalToWorld>(), chunk.Read<WorldTransform>(), turns: true);
    }

    private static void Flipping(Span<SpriteLocalToWorld> output, ReadOnlySpan<WorldTransform> transforms, ReadOnlySpan<FlipXRotationTag> flips)
    {
        for (int i = 0; i < output.Length; i++)
        {
            var t = transforms[i];
            float angle = flips[i].UpdateRotation && SpriteSheetGeometry.TurnsByWholeDegrees(t.Rotation) ? t.Rotation : 0f;
            output[i].matrix = SpriteSheetGeometry.InstanceMatrix(t.Position, angle, SpriteSheetGeometry.FlipFactor(t.Rotation), t.Scale);
        }
    }

    private static void Fixed(Span<SpriteLocalToWorld> output, ReadOnlySpan<WorldTransform> transforms, bool turns)
    {
        for (int i = 0; i < output.Length; i++)
        {
            var t = transforms[i];
            float angle = turns && SpriteSheetGeometry.TurnsByWholeDegrees(t.Rotation) ? t.Rotation : 0f;
            output[i].matrix = SpriteSheetGeometry.InstanceMatrix(t.Position, angle, 1f, t.Scale);
        }
    }
}
