/*
 * Releases the pick-ups claimed by a knife shooter that is dying. It goes from the shooter's
 * TempEntities to each holder and on to the holder's PickingEntity, and records the changes for
 * the end of the simulation, which leaves the walked chunks untouched.
 */
using Combat.Common.Components;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Shooting;

// Pick-ups flying to the ring of a falling fighter stop and count as free again; their slot holders go with them.
[InGroup(typeof(RemoveEntitiesSystemGroup)), After(typeof(SpawnBulletWhenFinishSystem)), Before(typeof(MarkDeadSystem))]
public sealed class RotateKnifeStopMovingWhenTargetDeadSystem : SystemBase
{
    private EntityQuery _dyingShooters = null!;

    /// <summary>
    /// Disabled shooters are included, so their claims are released as well.
    /// </summary>
    protected override void OnCreate() =>
        _dyingShooters = Query().Read<RotateKnife>().Read<DyingTag>().IncludeDisabled().Build();

    protected override void OnUpdate()
    {
        var commands = CommandBufferOf<EndSimulationCommandBufferSystem>();
        var holders = GetComponentLookup<RotateKnifePickHolder>(readOnly: true);
        foreach (var chunk in _dyingShooters.Chunks)
        {
            foreach (var knife in chunk.Read<RotateKnife>())
            {
                foreach (var holder in knife.TempEntities.AsSpan())
                {
                    // TempEntities is not emptied here, so a shooter that still matches in the
                    // next update offers the same handles again; those without a holder component
                    // are passed over.
                    if (!holders.TryGetComponent(holder, out var hold))
                        continue;
                    commands.RemoveComponent<PickingTag>(hold.PickingEntity);
                    commands.RemoveComponent<MoveToEntity>(hold.PickingEntity);
                    commands.RemoveComponent<Movement>(hold.PickingEntity);
                    commands.DestroyEntity(holder);
                }
            }
        }
    }
}
