/*
 * Turns loose pick-ups near a ring into knives, in two steps that OnUpdate runs one after the
 * other. ClaimPickups finds pick-ups within a ring's radius, gives each claimed one a holder
 * entity as its flight target and stores the holder in the ring's TempEntities; ArrivePickups
 * compares pick-up and target positions and calls AddKnifeChild for those that got there.
 * RotateKnifePickTag names the ring that owns a claim, and a later claim overwrites it. Holders
 * that leave TempEntities are queued in _holdersToDestroy, which both steps empty through
 * DestroyHolders at their end.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Items.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Spatial;
using Entities;

namespace Combat.Shooting;

public sealed partial class RotateKnifeSystem
{
    private EntityArchetype _holderArchetype;

    private void ClaimPickups(CommandBuffer commands)
    {
        if (World.GetExistingSystem<SpatialQueryUpdateSystem>() is not { } spatial || !spatial.PickupTree.IsCreated)
            return;
        if (!_holderArchetype.IsCreated)
        {
            _holderArchetype = Manager.CreateArchetype(typeof(LocalTranslation), typeof(WorldTransform), typeof(LocalRotation),
                typeof(RotateKnifePickHolder));
        }
        var tree = spatial.PickupTree;
        var pickups = spatial.PickupEntities;
        Span<int> hits = stackalloc int[MaxClaimHits];
        Collect(_claimers);
        foreach (var shooter in _scratch)
        {
            DropStaleHolders(shooter);
            // The copy must be taken after DropStaleHolders, which edits the component in place;
            // an earlier copy, written back below, would restore the dropped holders.
            var knife = Manager.GetComponent<RotateKnife>(shooter);
            var at = Manager.GetComponent<WorldTransform>(shooter).Position;
            // With RadiusBasic 2 and RadiusExtra pairs (3, 0.5) and (6, 1), a ring of 4 knives
            // reaches 2.5.
            float reach = GetPickRadius(knife, Manager.GetBuffer<KnifeChild>(shooter).Length);
            int count = tree.QueryRange(at, reach, hits);
            for (int h = 0; h < count; h++)
            {
                // A full list ends the claiming for this ring until slots are freed.
                if (knife.TempEntities.IsFull)
                    break;
                var pickup = pickups[hits[h]];
                if (!Manager.HasComponent<RotateKnifePickTag>(pickup))
                    continue;
                var holder = Manager.CreateEntity(_holderArchetype);
                Manager.SetComponent(holder, new WorldTransform { Scale = 1f });
                Manager.SetComponent(holder, new RotateKnifePickHolder { PickingEntity = pickup });
                knife.TempEntities.Add(holder);
                // Written at once: if a second ring reaches the pick-up in this pass, its tag
                // replaces the first, and DropStaleHolders frees the first ring's slot on a later
                // pass.
                Manager.SetComponent(pickup, new RotateKnifePickTag { ShooterEntity = shooter });
                commands.AddComponent<PickingTag>(pickup);
                // Deferred, so ArrivePickups in this same tick still compares against the previous
                // Target.
                commands.SetComponent(pickup, new Target { Value = holder });
                float speed = Manager.TryGetComponent(pickup, out MissileMovement missile) ? missile.InitialSpeed : DefaultPickupSpeed;
                commands.AddComponent(pickup, Away(Manager.GetComponent<WorldTransform>(pickup).Position - at, speed));
                commands.AddComponent(pickup, new MoveToPos { Value = at });
            }
            Manager.SetComponent(shooter, knife);
        }
        DestroyHolders();
    }

    /// <summary>The pick-up's first flight, straight away from the shooter; no velocity when it lies on the shooter.</summary>
    public static Movement Away(Vector2 d, float speed)
    {
        // An offset of (3, 4) at speed 5 has length 5 and gives velocity (3, 4). The bound is the
        // smallest normal float, which keeps the division away from zero.
        float length = d.Length();
        var velocity = length < 1.1754944e-38f ? Vector2.Zero : d / length * speed;
        return new Movement { rotation = MathUtils.GetAngleDegree(d), velocity = velocity };
    }

    // A holder whose pick-up is gone or was claimed by another ring holds an empty slot for good; it is let go.
    private void DropStaleHolders(Entity shooter)
    {
        ref var knife = ref Manager.GetComponentRef<RotateKnife>(shooter);
        // Backwards, so that RemoveAt shifts just the entries already checked.
        for (int i = knife.TempEntities.Length - 1; i >= 0; i--)
        {
            var holder = knife.TempEntities[i];
            if (Manager.TryGetComponent(holder, out RotateKnifePickHolder hold)
                && Manager.TryGetComponent(hold.PickingEntity, out RotateKnifePickTag tag) && tag.ShooterEntity == shooter)
                continue;
            knife.TempEntities.RemoveAt(i);
            _holdersToDestroy.Add(holder);
        }
    }

    private void ArrivePickups(CommandBuffer commands)
    {
        var worlds = GetComponentLookup<WorldTransform>(readOnly: true);
        _scratch.Clear();
        foreach (var chunk in _arrivals.Chunks)
        {
            var entities = chunk.Entities;
            var targets = chunk.Read<Target>();
            var positions = chunk.Read<WorldTransform>();
            for (int i = 0; i < entities.Length; i++)
            {
                // The limit is a squared distance: 0.5 means within about 0.71 units. A pick-up
                // whose target has no transform does not arrive.
                if (worlds.TryGetComponent(targets[i].Value, out var holder)
                    && Vector2.DistanceSquared(holder.Position, positions[i].Position) <= ArrivalDistanceSq)
                    _scratch.Add(entities[i]);
            }
        }
        foreach (var pickup in _scratch)
        {
            // The pick-up is used up even if its shooter has no RotateKnife or AddKnifeChild finds
            // the ring full. Arrivals were listed first so that adding the tag does not disturb
            // the chunk walk.
            Manager.AddComponent<DyingTag>(pickup);
            var shooter = Manager.GetComponent<RotateKnifePickTag>(pickup).ShooterEntity;
            if (!Manager.HasComponent<RotateKnife>(shooter))
                continue;
            var knife = Manager.GetComponent<RotateKnife>(shooter);
            ReleaseHolders(ref knife, pickup);
            AddKnifeChild(Manager, shooter, ref knife, 1, commands);
            Manager.SetComponent(shooter, knife);
        }
        DestroyHolders();
    }

    // Every holder of the pick-up leaves the list, the entries that slide into a freed place included.
    private void ReleaseHolders(ref RotateKnife knife, Entity pickup)
    {
        for (int i = knife.TempEntities.Length - 1; i >= 0; i--)
        {
            var holder = knife.TempEntities[i];
            if (Manager.TryGetComponent(holder, out RotateKnifePickHolder hold) && hold.PickingEntity == pickup)
            {
                knife.TempEntities.RemoveAt(i);
                _holdersToDestroy.Add(holder);
            }
        }
    }

    private void DestroyHolders()
    {
        foreach (var holder in _holdersToDestroy)
        {
            // A stale holder may have been gone before it was queued.
            if (Manager.Exists(holder))
                Manager.DestroyEntity(holder);
        }
        _holdersToDestroy.Clear();
    }
}
