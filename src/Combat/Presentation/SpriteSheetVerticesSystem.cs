/*
 * Creates three entity queries once, then each update passes them to the shared geometry builder
 * with Corners, which computes a sprite's corners from its world transform.
 */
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

    protected override void OnUpdate() => SpriteSheetGeometry.Build<SpriteMeshVertices, Corners>(_flipping, _unturned, _turning);

    private struct Corners : IGeometryMaker<SpriteMeshVertices>
    {
        /// <summary>
        /// The mirror factor follows the heading even when turn is false: at 270 degrees the sprite
        /// gets angle 0 and factor -1, at 90 factor 1.
        /// </summary>
        public static SpriteMeshVertices Flipping(in WorldTransform t, bool turn) =>
            SpriteSheetGeometry.Corners(t.Position, turn ? t.Rotation : 0f, SpriteSheetGeometry.FlipFactor(t.Rotation), t.Scale);

        /// <summary>
        /// The factor stays 1, so no heading mirrors these; without turns, rotation has no effect.
        /// </summary>
        public static SpriteMeshVertices Fixed(in WorldTransform t, bool turns) =>
            SpriteSheetGeometry.Corners(t.Position, turns ? t.Rotation : 0f, 1f, t.Scale);
    }
}
