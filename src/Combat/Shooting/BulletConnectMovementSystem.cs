/*
 * Each beam is laid out anew from the world positions of its two end bullets, with nothing kept
 * between runs. The view's line is set first, then the trigger box, position and heading, which
 * are skipped for masked beams. Values are written directly through lookups, and only the ending
 * of a beam goes through a command buffer.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Engine.Rendering;
using Entities;

namespace Combat.Shooting;

// Every rendered frame, stretches each beam between its two end bullets: its view's line, its box trigger (half
// length = half the distance, centred) and its heading. A beam whose end has gone ends at the next settlement.
[InGroup(typeof(CombatMovementSystemGroup)), After(typeof(PathOrbitSystem))]
public sealed class BulletConnectMovementSystem : SystemBase
{
    private EntityQuery _beams = null!;

    protected override void OnCreate() => _beams = Query().Read<ConnectingBullet>().Build();

    protected override void OnUpdate()
    {
        var commands = CommandBufferOf<BeginDamageSettleEntityCommandBufferSystem>();
        var worlds = GetComponentLookup<WorldTransform>(readOnly: true);
        var boxes = GetComponentLookup<BoxColliderData>();
        var translations = GetComponentLookup<LocalTranslation>();
        var rotations = GetComponentLookup<LocalRotation>();
        foreach (var chunk in _beams.Chunks)
        {
            var entities = chunk.Entities;
            var beams = chunk.Read<ConnectingBullet>();
            for (int i = 0; i < entities.Length; i++)
            {
                var beam = entities[i];
                // Both ends must have a transform; losing either one is enough to end the beam.
                if (!worlds.TryGetComponent(beams[i].Start, out var start) || !worlds.TryGetComponent(beams[i].End, out var end))
                {
                    commands.AddComponent<DyingTag>(beam);
                    continue;
                }
                if (Manager.TryGetComponentObject<CompanionGameObjectView>(beam, out var view) && Engine.EngineObject.IsAlive(view.Value))
                {
                    // A beam with a live view but no connectable line in it is left alone
                    // entirely, box included, whereas a beam without a view goes on to the box.
                    if (view.Value!.GetComponentInChildren<IConnectable>(includeInactive: true) is not { } line)
                        continue;
                    // The plane's Y becomes the scene's Z, with height 0.
                    line.SetStart(new Vector3(start.Position.X, 0f, start.Position.Y));
                    line.SetEnd(new Vector3(end.Position.X, 0f, end.Position.Y));
                }
                if (beams[i].MaskBoxCollider)
                    continue;
                var d = end.Position - start.Position;
                if (boxes.HasComponent(beam))
                {
                    ref var box = ref boxes.GetRefRW(beam);
                    // Extent is a half size, so ends at (0,0) and (6,8), 10 apart, give 5 along Y
                    // and a centre at (3,4). The X extent, the beam's width, is left as it was.
                    box.Extent.Y = d.Length() * 0.5f;
                    box.Offset = Vector2.Zero;
                }
                if (translations.HasComponent(beam))
                    translations.GetRefRW(beam).Value = start.Position + d * 0.5f;
                if (rotations.HasComponent(beam))
                    rotations.GetRefRW(beam).Value = MathUtils.GetAngleDegree(d);
            }
        }
    }
}
