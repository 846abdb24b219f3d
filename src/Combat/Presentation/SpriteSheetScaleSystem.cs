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

    protected override void OnUpdate() => SpriteSheetGeometry.Build<SpriteLocalToWorld, Matrices>(_flipping, _unturned, _turning);

    private struct Matrices : IGeometryMaker<SpriteLocalToWorld>
    {
        public static SpriteLocalToWorld Flipping(in WorldTransform t, bool turn)
        {
            float angle = turn && SpriteSheetGeometry.TurnsByWholeDegrees(t.Rotation) ? t.Rotation : 0f;
            return new SpriteLocalToWorld { matrix = SpriteSheetGeometry.InstanceMatrix(t.Position, angle, SpriteSheetGeometry.FlipFactor(t.Rotation), t.Scale) };
        }

        public static SpriteLocalToWorld Fixed(in WorldTransform t, bool turns)
        {
            float angle = turns && SpriteSheetGeometry.TurnsByWholeDegrees(t.Rotation) ? t.Rotation : 0f;
            return new SpriteLocalToWorld { matrix = SpriteSheetGeometry.InstanceMatrix(t.Position, angle, 1f, t.Scale) };
        }
    }
}
