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
        foreach (var chunk in _flipping.Runs)
            Flipping(chunk.ReadWrite<SpriteMeshVertices>(), chunk.Read<WorldTransform>(), chunk.Read<FlipXRotationTag>());
        foreach (var chunk in _unturned.Runs)
            Fixed(chunk.ReadWrite<SpriteMeshVertices>(), chunk.Read<WorldTransform>(), turns: false);
        foreach (var chunk in _turning.Runs)
            Fixed(chunk.ReadWrite<SpriteMeshVertices>(), chunk.Read<WorldTransform>(), turns: true);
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
