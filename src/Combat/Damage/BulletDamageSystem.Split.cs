using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Shooting;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Damage;

public sealed partial class BulletDamageSystem
{
    // Squared distance to the destination at which an arriving bullet ends.
    private const float ArrivalDistanceSq = 0.1f;

    /// <summary>Splits each bullet at its first entered target into a fan of fresh copies; the bullet flies on.</summary>
    public readonly struct BulletSplitJob(CommandBuffer commands, SpawnBudget budget) : IJobChunk
    {
        public void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            var lists = chunk.Buffers<BulletHitTarget>(readOnly: true);
            var data = chunk.Read<BulletData>();
            var movements = chunk.Read<Movement>();
            var movables = chunk.Read<Movable>();
            var splits = chunk.ReadWrite<SplitWhenHit>();
            var entities = chunk.Entities;
            for (int i = 0; i < entities.Length; i++)
            {
                ref var split = ref splits[i];
                foreach (var hit in lists[i])
                {
                    if (hit.State != StatefulEventState.Enter)
                        continue;
                    if (split.remainingCount >= 1)
                        Split(commands, movements[i], movables[i], entities[i], split, data[i], budget);
                    split.remainingCount--;
                    if (split.remainingCount <= 0)
                        commands.RemoveComponent<SplitWhenHit>(entities[i]);
                }
            }
        }
    }

    /// <summary>
    /// Records <see cref="SplitWhenHit.splitCount"/> copies of bullet <paramref name="e"/> fanned over its angle around
    /// the bullet's heading, at full speed, with a fresh life and no hits; the copies never split again. Copies past
    /// what <paramref name="budget"/> allows are not made.
    /// </summary>
    public static void Split(CommandBuffer ecb, in Movement movement, in Movable movable, Entity e, in SplitWhenHit splitWhenHit,
        BulletData bulletData, SpawnBudget? budget = null)
    {
        bulletData.lifetime = 0f;
        bulletData.hitCount = 0;
        bulletData.cd = 0f;
        for (int i = 0; i < splitWhenHit.splitCount; i++)
        {
            if (budget != null && !budget.TryTake())
                return;
            var copy = ecb.Instantiate(e);
            ecb.RemoveComponent<SplitWhenHit>(copy);
            float h = movement.rotation + MathUtils.GetSplitAngle(i, splitWhenHit.splitCount, splitWhenHit.angle);
            float rad = h * MathUtils.Deg2Rad;
            ecb.SetComponent(copy, new Movement { rotation = h, velocity = new Vector2(MathF.Sin(rad), MathF.Cos(rad)) * movable.maxSpeed });
            ecb.SetComponent(copy, bulletData);
        }
    }

    // Main thread, changes at once: the bullets are taken first, since each creation changes the world's structure.
    private void HitSpawnBullets(CombatContext context)
    {
        _scratch.Clear();
        _hitSpawn.ToEntityList(_scratch);
        _hitSpawnBudget.Begin(context, Manager);
        foreach (var bullet in _scratch)
        {
            if (!FirstEnter(Manager.GetBuffer<BulletHitTarget>(bullet, readOnly: true), out _))
                continue;
            if (!_hitSpawnBudget.TryTake())
                break;
            var spawn = Manager.GetComponent<HitSpawnBullet>(bullet);
            if (!context.PrefabStore.TryGetValue(spawn.bulletPrefabId, out var template))
                continue;
            float h = Manager.HasComponent<Movement>(bullet) && spawn.angle >= 0f ? Manager.GetComponent<Movement>(bullet).rotation : 0f;
            float rad = h * MathUtils.Deg2Rad;
            var p = Manager.GetComponent<WorldTransform>(bullet).Position + new Vector2(MathF.Sin(rad), MathF.Cos(rad)) * spawn.distance;
            var source = Manager.GetComponent<SourceEntity>(bullet);
            var instigator = Manager.GetComponent<Instigator>(bullet);
            var created = BulletUtils.CreateBullet(Manager, template, source.Value, Manager.GetComponent<SourcePosition>(bullet).Value,
                p, p, h, source, Manager.GetComponent<StatSource>(bullet), Entity.Null, instigator);
            if (created != Entity.Null)
                Manager.SetComponent(created, instigator);
            // A count of 0 or less never runs out.
            if (spawn.count == 1)
            {
                Manager.RemoveComponent<HitSpawnBullet>(bullet);
                continue;
            }
            spawn.count--;
            Manager.SetComponent(bullet, spawn);
        }
    }

    /// <summary>
    /// Ends a bullet within reach of its destination by using up its life; one without a time limit is ended
    /// outright, as the bullet destroy step would end it.
    /// </summary>
    public readonly struct ExplodeWhenReachTargetJob(CommandBuffer removal) : IJobChunk
    {
        public void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            var positions = chunk.Read<LocalTranslation>();
            var destinations = chunk.Read<MoveToPos>();
            var data = chunk.ReadWrite<BulletData>();
            var entities = chunk.Entities;
            for (int i = 0; i < data.Length; i++)
            {
                if (Vector2.DistanceSquared(destinations[i].Value, positions[i].Value) >= ArrivalDistanceSq)
                    continue;
                data[i].lifetime = data[i].maxLifetime;
                if (data[i].maxLifetime > 0f)
                    continue;
                removal.AddComponent<DyingTag>(entities[i]);
                removal.AddComponent<BulletFinished>(entities[i]);
            }
        }
    }
}
