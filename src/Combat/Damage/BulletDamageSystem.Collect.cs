using Combat.Common;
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
    /// event order, one element per event. Most bullets touch nothing in a tick, so only the bullets that can hold
    /// events or hits are visited: those the trigger pass filled, those whose lists held hits after the last
    /// collection, and those new to the query (a copy of a live bullet comes with its lists). The others' lists are
    /// empty already. Each list depends on its own bullet's events only, so the order of visits changes nothing.
    /// The bullets left with hits, and those that damage while they stay, are marked for the steps.
    /// </summary>
    private void CollectHits()
    {
        _busy.Begin();
        var collect = new HitCollector(Manager, IsRotateKnife());
        _trigger ??= World.GetExistingSystem<StatefulTriggerEventBufferSystem>();
        (_listed, _wasListed) = (_wasListed, _listed);
        foreach (var bullet in _wasListed)
        {
            // A bullet the query skips keeps its list as it is, and stays listed until it is collected again.
            if (Collects(bullet))
                Visit(collect, bullet);
            else if (Manager.Exists(bullet) && Manager.HasComponent<BulletHitTarget>(bullet))
                _listed.Add(bullet);
        }
        _wasListed.Clear();
        if (_trigger != null)
        {
            foreach (var e in _trigger.MayHoldEvents)
            {
                if (Collects(e))
                    Visit(collect, e);
            }
        }
        _arrivals.Find(_collect, _arrived);
        foreach (var bullet in _arrived)
        {
            Visit(collect, bullet);
            // A bullet's damage on stay comes with it from its template and never changes, so it is read once.
            if (DamageFlagsUtil.HasFlag(Manager.GetComponent<BulletData>(bullet).DamageFlags, DamageFlag.DamageWhenStay))
                _staying.Add(bullet);
        }
        _arrived.Clear();
        MarkStaying();
    }

    // After the visits, which take a marked bullet for one already collected.
    private void MarkStaying()
    {
        (_staying, _wasStaying) = (_wasStaying, _staying);
        foreach (var bullet in _wasStaying)
        {
            if (Collects(bullet))
                _busy.Mark(bullet);
            if (Manager.Exists(bullet) && Manager.HasComponent<BulletData>(bullet))
                _staying.Add(bullet);
        }
        _wasStaying.Clear();
    }

    // A bullet already holding hits in this collection is listed once.
    private void Visit(in HitCollector collect, Entity bullet)
    {
        if (_busy.IsMarked(bullet))
            return;
        var list = Manager.GetBuffer<BulletHitTarget>(bullet);
        var events = Manager.GetBuffer<StatefulTriggerEvent>(bullet, readOnly: true);
        if (events.IsEmpty)
        {
            if (!list.IsEmpty)
                list.Clear();
            return;
        }
        collect.Fill(bullet, list, events, Manager.HasComponent<BelongsToEnemy>(bullet), Manager.HasComponent<TargetSelectPlayer>(bullet));
        if (list.IsEmpty)
            return;
        _busy.Mark(bullet);
        _listed.Add(bullet);
    }

    /// <summary>Whether the collection holds the bullets of a chunk of a step's query, which holds no disabled bullets.</summary>
    internal static bool Collected(in ArchetypeChunk chunk) => chunk.Has<StatefulTriggerEvent>();

    /// <summary>
    /// Whether the steps may pass a bullet by this tick: the collection holds it and left it unmarked, so it holds no
    /// hits and does not damage on stay. Bullets outside the collection keep whatever lists they have.
    /// </summary>
    internal static bool Idle(EntityMarks busy, bool collected, Entity bullet) => collected && !busy.IsMarked(bullet);

    // Whether the collection's query holds the entity now.
    private bool Collects(Entity e) =>
        Manager.Exists(e) && Manager.HasComponent<StatefulTriggerEvent>(e) && Manager.HasComponent<BulletHitTarget>(e)
        && Manager.HasComponent<BulletData>(e) && !Manager.HasComponent<Disabled>(e) && !Manager.HasComponent<Prefab>(e);

    /// <summary>The side rules of hit collection, and one bullet's list from its events.</summary>
    private readonly struct HitCollector
    {
        // The rotating-knife mode: sides do not count, only a bullet's own owner is spared.
        private readonly bool _ignoreSameTeam;
        private readonly EntityManager _manager;
        private readonly ComponentLookup<SourceEntity> _sources;

        public HitCollector(EntityManager manager, bool ignoreSameTeam)
        {
            _ignoreSameTeam = ignoreSameTeam;
            _manager = manager;
            _sources = manager.GetComponentLookup<SourceEntity>(readOnly: true);
        }

        /// <summary>One bullet's list from its events.</summary>
        public void Fill(Entity bullet, DynamicBuffer<BulletHitTarget> list, DynamicBuffer<StatefulTriggerEvent> events,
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
        }

        private bool Keeps(Entity other, bool enemyBullet, bool aimsAtPlayer, Entity owner)
        {
            bool isPlayer = _manager.HasComponent<PlayerTag>(other);
            bool enemySide = _manager.HasComponent<EnemyTag>(other) || _manager.HasComponent<WoodenBoxTag>(other);
            if (_ignoreSameTeam)
                return (enemySide || isPlayer) && (owner == Entity.Null || owner != other);
            return enemySide != enemyBullet || (isPlayer && aimsAtPlayer);
        }
    }
}
