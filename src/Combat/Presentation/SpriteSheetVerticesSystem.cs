using Combat.Core;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Entities;

namespace Combat.Presentation;

/// <summary>The four corners of on-screen sprites drawn into their sheet's mesh, built afresh each frame.</summary>
[InGroup(typeof(SpriteRenderSystemGroup)), After(typeof(SpriteSheetRotationSystem))]
public sealed class SpriteSheetVerticesSystem : SystemBase
{
    private EntityQuery _flipping = null!;
    private EntityQuery _unturned = null!;
    private EntityQuery _turning = null!;

    protected override void OnCreate() => (_flipping, _unturned, _turning) = SpriteSheetGeometry.GeometryQueries<SpriteMeshVertices>(Query);

    protected override void OnUpdate()
    {
        // The spans are taken once per chunk and cut by the ranges of on-screen rows, which lie scattered.
        foreach (var chunk in _flipping.Chunks)
        {
            var output = chunk.ReadWrite<SpriteMeshVertices>();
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
            var output = chunk.ReadWrite<SpriteMeshVertices>();
            var transforms = chunk.Read<WorldTransform>();
            foreach (var r in chunk.PassingRanges)
                Fixed(output.Slice(r.Start, r.Length), transforms.Slice(r.Start, r.Length), turns);
        }
    }

    private static void Flipping(Span<SpriteMeshVertices> output, ReadOnlySpan<WorldTransform> transforms, ReadOnlySpan<FlipXRotationTag> flips)
    {
        for (int i = 0; i < output.Length; i++)
        {
            var t = transforms[i];
            float angle = flips[i].UpdateRotation ? t.Rotation : 0f;
            output[i] = SpriteSheetGeometry.Corners(t.Position, angle, SpriteSheetGeometry.FlipFactor(t.Rotation), t.Scale);
        }
    }

    private static void Fixed(Span<SpriteMeshVertices> output, ReadOnlySpan<WorldTransform> transforms, bool turns)
    {
        for (int i = 0; i < output.Length; i++)
        {
            var t = transforms[i];
            output[i] = SpriteSheetGeometry.Corners(t.Position, turns ? t.Rotation : 0f, 1f, t.Scale);
        }
    }
}
