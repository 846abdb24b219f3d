using Combat.Common.Components;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Shooting;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Damage;

public sealed partial class BulletDamageSystem
{
    /// <summary>
    /// Turns each bullet's trigger events into its hit list: entering and staying contacts the side rules allow, in
    /// event order, one element per event. The bullets left with an empty list are marked in the given marks. Each
    /// list depends on its own bullet's events only, so the bullets may be taken in any order and on any thread; a
    /// list too small for its events is left to <see cref="Fill"/> on the main thread, where lists grow from the pool.
    /// </summary>
    public struct CollectHitTargetJob : IJobChunk
    {
        // The rotating-knife mode: sides do not count, only a bullet's own owner is spared.
        public bool IgnoreSameTeam;
        private readonly EntityManager _manager;
        private readonly ComponentLookup<SourceEntity> _sources;
        private readonly EntityMarks _empty;
        private readonly List<Entity> _tooSmall;

        public CollectHitTargetJob(EntityManager manager, bool ignoreSameTeam, EntityMarks empty, List<Entity> tooSmall)
        {
            IgnoreSameTeam = ignoreSameTeam;
            _manager = manager;
            _sources = manager.GetComponentLookup<SourceEntity>(readOnly: true);
            _empty = empty;
            _tooSmall = tooSmall;
        }

        public void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            var lists = chunk.Buffers<BulletHitTarget>();
            var events = chunk.Buffers<StatefulTriggerEvent>(readOnly: true);
            var entities = chunk.Entities;
            bool enemyBullet = chunk.Has<BelongsToEnemy>();
            bool aimsAtPlayer = chunk.Has<TargetSelectPlayer>();
            for (int i = 0; i < entities.Length; i++)
            {
                var list = lists[i];
                var own = events[i];
                // Most bullets touch nothing in a tick.
                if (own.IsEmpty)
                {
                    if (!list.IsEmpty)
                        list.Clear();
                    _empty.Mark(entities[i]);
                    continue;
                }
                if (list.Capacity < own.Length)
                {
                    lock (_tooSmall)
                        _tooSmall.Add(entities[i]);
                    continue;
                }
                Fill(entities[i], list, own, enemyBullet, aimsAtPlayer);
            }
        }

        /// <summary>One bullet's list from its events.</summary>
        public readonly void Fill(Entity bullet, DynamicBuffer<BulletHitTarget> list, DynamicBuffer<StatefulTriggerEvent> events,
            bool enemyBullet, bool aimsAtPlayer)
        {
            list.Clear();
            bool hasSource = _sources.TryGetComponent(bullet, out var source);
            foreach (var e in events)
            {
                if (e.State is not (StatefulEventState.Enter or StatefulEventState.Stay))
                    continue;
                var other = e.GetOtherEntity(bullet);
                if (Keeps(other, enemyBullet, aimsAtPlayer, hasSource ? source.Value : Entity.Null))
                    list.Add(new BulletHitTarget { Entity = other, State = e.State });
            }
            if (list.IsEmpty)
                _empty.Mark(bullet);
        }

        private readonly bool Keeps(Entity other, bool enemyBullet, bool aimsAtPlayer, Entity owner)
        {
            bool isPlayer = _manager.HasComponent<PlayerTag>(other);
            bool enemySide = _manager.HasComponent<EnemyTag>(other) || _manager.HasComponent<WoodenBoxTag>(other);
            if (IgnoreSameTeam)
                return (enemySide || isPlayer) && (owner == Entity.Null || owner != other);
            return enemySide != enemyBullet || (isPlayer && aimsAtPlayer);
        }
    }
}
