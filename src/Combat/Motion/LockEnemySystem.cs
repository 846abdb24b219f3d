/*
 * Each update goes through the shooters' chunks and steers the unit named by each shooter's
 * SourceEntity, skipping shooters not set to lock. CanSteer decides whether that unit may be
 * handled at all; then Walk serves a lock whose enemy still exists, and Seek looks for a new one.
 * The lock lives in the shooter's CircleSelectPos and is changed in place at once, while a
 * Movement goes through the end-of-simulation command buffer. An enemy found by Seek is therefore
 * first walked at in a later update.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Spatial;
using Entities;

namespace Combat.Motion;

// A summon whose shooter locks on walks at its enemy until within the shooter's radius, and keeps the lock until the
// enemy is gone, loses its transform, or strays beyond the summon's follow ring. Without a lock it picks the first
// enemy within reach, else a random one around its anchor. The walk is written at the end of the simulation group,
// so it replaces whatever the later steering of this frame gives the summon.
[InGroup(typeof(CombatMovementSystemGroup)), After(typeof(UpdateLocalToWorldSystem)), Before(typeof(FollowSystem))]
public sealed class LockEnemySystem : SystemBase
{
    /// <summary>
    /// Sizes both the span of query hits and the span of candidates, so every hit that fits in the
    /// first also fits in the second.
    /// </summary>
    public const int ResultCapacity = 100;

    // The search radius around the hero for a summon that follows nobody.
    public const float UnfollowedSearchRadius = 3f;

    private EntityQuery _shooters = null!;
    /// <summary>
    /// Looked up until found, then kept, so the update does nothing as long as the grid system does
    /// not exist.
    /// </summary>
    private SpatialQueryUpdateSystem? _grid;

    /// <summary>
    /// The query matches shooters, not summons; it asks for write access because the lock is stored
    /// on the shooter.
    /// </summary>
    protected override void OnCreate() =>
        _shooters = Query().Read<SourceEntity>().ReadWrite<CircleSelectPos>().Build();

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        _grid ??= World.GetExistingSystem<SpatialQueryUpdateSystem>();
        if (context == null || _grid == null || !_grid.Tree.IsCreated)
            return;
        // Built anew each update, so the tree and the entity array its hits point into are taken
        // together.
        var look = new Lookups(this, context, _grid);
        float dt = Time.DeltaSeconds;
        // Fetched at the first write, so an update that steers nothing asks for no buffer.
        CommandBuffer? commands = null;
        Span<int> results = stackalloc int[ResultCapacity];
        Span<Entity> candidates = stackalloc Entity[ResultCapacity];
        // Counts skipped rows too and runs on across chunks: after a chunk of 3 rows the next one
        // starts at 3. Each shooter thus has its own number for the random draw.
        int index = 0;
        foreach (var chunk in _shooters.Chunks)
        {
            var sources = chunk.Read<SourceEntity>();
            var selects = chunk.ReadWrite<CircleSelectPos>();
            for (int i = 0; i < selects.Length; i++, index++)
            {
                if (!selects[i].IsLockEnemy)
                    continue;
                var unit = sources[i].Value;
                if (!look.CanSteer(unit, out var position))
                    continue;
                if (Manager.Exists(selects[i].LockEnemyEntity))
                {
                    if (look.Walk(ref selects[i], unit, position, out var movement))
                        (commands ??= CommandBufferOf<EndSimulationCommandBufferSystem>()).SetComponent(unit, movement);
                    // Holds even when Walk has just dropped the lock: the search for another enemy
                    // waits for the next update.
                    continue;
                }
                // Only a stop is written here. When Seek finds an enemy, the summon keeps this
                // frame's other steering.
                if (look.Seek(ref selects[i], unit, position, results, candidates, dt, index, out var stop))
                    (commands ??= CommandBufferOf<EndSimulationCommandBufferSystem>()).SetComponent(unit, stop);
            }
        }
    }

    private readonly struct Lookups
    {
        private readonly CombatContext _context;
        private readonly GridContainer _grid;
        /// <summary>
        /// Query hits are indices into this array, not entities.
        /// </summary>
        private readonly Entity[] _gridEntities;
        private readonly ComponentLookup<EnemyTag> _enemies;
        private readonly ComponentLookup<WorldTransform> _worlds;
        private readonly ComponentLookup<BarrierTag> _barriers;
        private readonly ComponentLookup<Movable> _movables;
        private readonly ComponentLookup<FollowEntity> _follows;
        private readonly ComponentLookup<Movement> _movements;

        public Lookups(LockEnemySystem system, CombatContext context, SpatialQueryUpdateSystem grid)
        {
            _context = context;
            _grid = grid.Tree;
            _gridEntities = grid.TreeEntities;
            var manager = system.Manager;
            _enemies = manager.GetComponentLookup<EnemyTag>(readOnly: true);
            _worlds = manager.GetComponentLookup<WorldTransform>(readOnly: true);
            _barriers = manager.GetComponentLookup<BarrierTag>(readOnly: true);
            _movables = manager.GetComponentLookup<Movable>(readOnly: true);
            _follows = manager.GetComponentLookup<FollowEntity>(readOnly: true);
            _movements = manager.GetComponentLookup<Movement>(readOnly: true);
        }

        // A summon catching up with the unit it follows ignores its lock.
        public bool CanSteer(Entity unit, out Vector2 position)
        {
            position = default;
            if (!_worlds.TryGetComponent(unit, out var world))
                return false;
            if (_follows.TryGetComponent(unit, out var follow) && follow.State == FollowSystem.CatchingUp)
                return false;
            // Walk and Seek index these two lookups without checking, so they rely on this test
            // having passed.
            if (!_movements.HasComponent(unit) || !_movables.HasComponent(unit))
                return false;
            position = world.Position;
            return true;
        }

        public bool Walk(ref CircleSelectPos select, Entity unit, Vector2 position, out Movement movement)
        {
            movement = default;
            // The enemy may exist yet have no transform; the lock is then cleared and no movement
            // written.
            if (!_worlds.TryGetComponent(select.LockEnemyEntity, out var enemy))
            {
                select.LockEnemyEntity = Entity.Null;
                return false;
            }
            var offset = enemy.Position - position;
            // Full speed or none, with no slowing down. With a radius of 2, a distance of 1.9
            // stands and exactly 2 still walks.
            float speed = SteerMath.Length(offset) < select.Radius ? 0f : _movables[unit].maxSpeed;
            // The ring binds only a summon whose followed unit has a transform; it measures the
            // enemy's distance from the anchor, not the summon's.
            if (_follows.TryGetComponent(unit, out var follow) && _worlds.TryGetComponent(follow.Target, out var followed))
            {
                var anchor = followed.Position;
                if (follow.Target == _context.playerEntity && FollowSystem.TryGetPivot(_context, out var pivot))
                    anchor = pivot;
                if (Vector2.Distance(enemy.Position, anchor) > follow.OuterDistance)
                {
                    // The method still returns true after this, so the standing still is written
                    // in the same update that drops the lock.
                    select.LockEnemyEntity = Entity.Null;
                    speed = 0f;
                }
            }
            // An enemy exactly on the summon gives no direction; the summon then stands.
            var velocity = SteerMath.Unit(offset) * speed;
            movement = new Movement { rotation = MathUtils.GetAngleDegree(velocity), velocity = velocity };
            return true;
        }

        // True when the summon is to stand still: no enemy near it nor near its anchor.
        public bool Seek(ref CircleSelectPos select, Entity unit, Vector2 position, Span<int> results, Span<Entity> candidates,
            float dt, int index, out Movement stop)
        {
            stop = default;
            int count = _grid.QueryRange(position, select.Radius, results);
            for (int k = 0; k < count; k++)
            {
                var found = _gridEntities[results[k]];
                // Takes the first match in query order without comparing distances. Barriers are
                // accepted here, unlike in the search around the anchor.
                if (_enemies.HasComponent(found) && _worlds.HasComponent(found))
                {
                    select.LockEnemyEntity = found;
                    return false;
                }
            }
            count = QueryAroundAnchor(unit, results);
            bool anyEnemy = false;
            int taken = 0;
            for (int k = 0; k < count; k++)
            {
                var found = _gridEntities[results[k]];
                if (!_enemies.HasComponent(found))
                    continue;
                // Set before the barrier test, so barriers alone are enough to keep the summon
                // from being stopped.
                anyEnemy = true;
                if (!_barriers.HasComponent(found) && _worlds.HasComponent(found) && taken < candidates.Length)
                    candidates[taken++] = found;
            }
            if (!anyEnemy)
            {
                // Keeps the present heading, as a zero velocity gives none to derive.
                stop = new Movement { rotation = _movements[unit].rotation, velocity = Vector2.Zero };
                return true;
            }
            // Enemies are near but none can be picked: no lock is set and no stop written, which
            // leaves the summon to its other steering.
            if (taken == 0)
                return false;
            var random = FollowSystem.DrawFor(dt, index);
            select.LockEnemyEntity = candidates[random.NextInt(taken)];
            return false;
        }

        private int QueryAroundAnchor(Entity unit, Span<int> results)
        {
            if (!_follows.TryGetComponent(unit, out var follow))
                return _grid.QueryRange(_context.playerPos, UnfollowedSearchRadius, results);
            // A followed unit without a transform is replaced by the player's position, still with
            // the summon's own outer distance.
            var centre = _worlds.TryGetComponent(follow.Target, out var followed) ? followed.Position : _context.playerPos;
            return _grid.QueryRange(centre, follow.OuterDistance, results);
        }
    }
}
