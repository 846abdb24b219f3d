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
        // The spans are taken once per chunk and cut by the ranges of on-screen rows, which lie scattered.
        foreach (var chunk in _flipping.Chunks)
        {
            var output = chunk.ReadWrite<SpriteLocalToWorld>();
            var transforms = chunk.Read<WorldTransform>();
            var flips = chunk.Read<FlipXRotationTag>();
            foreach (var r in chunk.PassingRanges)
                Flipping(output.Slice(r.Start, r.Length), transforms.Slice(r.Start, r.Length), flips.Slice(r.Start, r.Length));
        }
        Fixed(_unturned, turns: false);
        Fixed(_turning, turns: true);
    }

    private static void Fixed(EntityQuery query, bool turns)
    {
        foreach (var chunk in query.Chunks)
        {
            var output = chunk.ReadWrite<SpriteLocalToWorld>();
            var transforms = chunk.Read<WorldTransform>();
            foreach (var r in chunk.PassingRanges)
                Fixed(output.Slice(r.Start, r.Length), transforms.Slice(r.Start, r.Length), turns);
        }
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
