using Combat.Common.Components;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Damage;

public sealed partial class BulletDamageSystem
{
    /// <summary>
    /// Turns each bullet's trigger events into its hit list: entering and staying contacts the side rules allow, in
    /// event order, one element per event.
    /// </summary>
    public struct CollectHitTargetJob : IJobChunk
    {
        // The rotating-knife mode: sides do not count, only a bullet's own owner is spared.
        public bool IgnoreSameTeam;
        private readonly EntityManager _manager;
        private readonly ComponentLookup<SourceEntity> _sources;

        private readonly EmptyHitLists _empty;

        public CollectHitTargetJob(EntityManager manager, bool ignoreSameTeam, EmptyHitLists empty)
        {
            IgnoreSameTeam = ignoreSameTeam;
            _manager = manager;
            _sources = manager.GetComponentLookup<SourceEntity>(readOnly: true);
            _empty = empty;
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
                var bullet = entities[i];
                list.Clear();
                bool hasSource = _sources.TryGetComponent(bullet, out var source);
                foreach (var e in own)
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

    /// <summary>
    /// The bullets whose hit list the current tick's collection left empty, by entity index, so that the later steps
    /// pass them by without opening their lists. A bullet the collection did not see is never marked.
    /// </summary>
    public sealed class EmptyHitLists
    {
        private uint[] _ticks = [];
        private uint _tick;

        public void NextTick() => _tick++;

        public void Mark(Entity bullet)
        {
            if (bullet.Index >= _ticks.Length)
                Array.Resize(ref _ticks, Math.Max(bullet.Index + 1, _ticks.Length * 2));
            _ticks[bullet.Index] = _tick;
        }

        public bool IsMarked(Entity bullet) => (uint)bullet.Index < (uint)_ticks.Length && _ticks[bullet.Index] == _tick;
    }
}
