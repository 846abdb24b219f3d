using System.Numerics;
using System.Runtime.InteropServices;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Spatial;
using Entities;

namespace Combat.Damage;

/// <summary>
/// At the start of every combat tick, tests the trigger shapes against the grids of this frame, compares the pairs
/// found with those of the previous run and writes one Enter, Stay or Exit event per pair into the event buffer of
/// each entity of the pair that has one. Buffers hold exactly this tick's events, in ascending pair order. Event
/// buffers are written by the runs and <see cref="AddEvent"/> alone, so a run clears only the buffers those filled
/// and those of entities new to the query, and readers may visit only the entities listed in
/// <see cref="MayHoldEvents"/>.
/// </summary>
[InGroup(typeof(CombatPrepareSystemGroup))]
public sealed partial class StatefulTriggerEventBufferSystem : SystemBase
{
    // Grid hits one shape can yield in one pass.
    public const int MaxHitsPerShape = 1024;

    private readonly StatefulSimulationEventBuffers _stateFulEventBuffers = new();
    private readonly List<StatefulTriggerEvent> _merged = new(1024);
    private readonly int[] _hits = new int[MaxHitsPerShape];
    private readonly HashSet<int> _knifeFound = new(1024);
    private readonly ShapeRuns _runs = new();
    // The entities whose buffers may hold events: filled by the last run, or left as they were while the query skips them.
    private readonly List<Entity> _holding = new(1024);
    private readonly List<Entity> _arrivals = new(1024);
    private readonly QueryArrivals _seen = new();
    private Entity[] _playerEntities = new Entity[16];
    private WorldTransform[] _playerTransforms = new WorldTransform[16];
    private EntityQuery _bufferHolders = null!;
    private EntityQuery _hitAllSphereQuery = null!;
    private EntityQuery _hitEnemySphereQuery = null!;
    private EntityQuery _hitEnemyBoxQuery = null!;
    private EntityQuery _hitEnemySectorQuery = null!;
    private EntityQuery _hitEnemyPolygonQuery = null!;
    private EntityQuery _hitPlayerFromEnemyQuery = null!;
    private EntityQuery _hitPlayerAimedQuery = null!;
    private EntityQuery _playerEntityQuery = null!;
    private EntityQuery _knifeQuery = null!;

    public StatefulSimulationEventBuffers Pairs => _stateFulEventBuffers;

    /// <summary>
    /// Every entity whose buffer holds events written by a run or <see cref="AddEvent"/> (some may hold none, be gone
    /// or lack the buffer), each once; entities copied from one that held events are not here. Valid until the next
    /// run or <see cref="AddEvent"/>.
    /// </summary>
    public ReadOnlySpan<Entity> MayHoldEvents => CollectionsMarshal.AsSpan(_holding);

    /// <summary>
    /// Adds an event to an entity's buffer as a run does, for a contact found outside the shape passes: the readers of
    /// the tick see it, and the next run clears it. The entity must hold the buffer.
    /// </summary>
    public void AddEvent(Entity holder, in StatefulTriggerEvent e) =>
        Add(Manager.GetBuffer<StatefulTriggerEvent>(holder), holder, e);

    protected override void OnCreate()
    {
        _bufferHolders = Query().ReadWrite<StatefulTriggerEvent>().Build();
        _hitAllSphereQuery = Query().Read<WorldTransform>().Read<SphereColliderData>().None<BlockDamage>().Build();
        _hitEnemySphereQuery = ShapeQuery<SphereColliderData>();
        _hitEnemyBoxQuery = ShapeQuery<BoxColliderData>();
        _hitEnemySectorQuery = ShapeQuery<SectorColliderData>();
        _hitEnemyPolygonQuery = ShapeQuery<PolygonColliderData>();
        // Shapes tested against the player's side: those of the enemy side, and those aimed at the player.
        _hitPlayerFromEnemyQuery = WithAnyShape(Query().Read<BelongsToEnemy>().Read<WorldTransform>().None<BlockDamage>());
        _hitPlayerAimedQuery = WithAnyShape(Query().Read<WorldTransform>().Read<TargetSelectPlayer>().None<BelongsToEnemy>().None<BlockDamage>());
        _playerEntityQuery = Query().Read<WorldTransform>().Any<PlayerTag>().Any<SummonedBy>().Build();
        _knifeQuery = Query().Read<CollisionLayerData>().Read<WorldTransform>().Read<SphereColliderData>().Build();
    }

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        if (context == null || _bufferHolders.IsEmpty)
            return;
        ClearLastEvents();
        _stateFulEventBuffers.SwapBuffers();
        var current = _stateFulEventBuffers.Current;
        var spatial = World.GetExistingSystem<SpatialQueryUpdateSystem>();
        _runs.Begin();
        if (spatial != null)
        {
            if (context.GameData?.Type == GameMode.RotateKnife)
                _runs.Add(_hitAllSphereQuery, ShapePass.Spheres, spatial.MainGrid);
            else
            {
                _runs.Add(_hitEnemySphereQuery, ShapePass.Spheres, spatial.MainGrid);
                _runs.Add(_hitEnemySphereQuery, ShapePass.Spheres, spatial.BarrierGrid);
                _runs.Add(_hitEnemyBoxQuery, ShapePass.Boxes, spatial.MainGrid);
                _runs.Add(_hitEnemySectorQuery, ShapePass.Sectors, spatial.MainGrid);
                _runs.Add(_hitEnemyPolygonQuery, ShapePass.Polygons, spatial.MainGrid);
            }
        }
        if (GatherPlayers())
        {
            _runs.Add(_hitPlayerFromEnemyQuery, ShapePass.PlayerSide, null);
            _runs.Add(_hitPlayerAimedQuery, ShapePass.PlayerSide, null);
        }
        _runs.Collect(current, World.MinParallelEntities);
        if (spatial != null && spatial.CollisionTree.IsCreated)
        {
            _knifeFound.Clear();
            foreach (var chunk in _knifeQuery.Chunks)
            {
                CollectKnifeCollisionEvents(chunk.Entities, chunk.Read<WorldTransform>(), chunk.Read<SphereColliderData>(), chunk.Read<CollisionLayerData>(),
                    spatial.CollisionGrid, _knifeFound, _hits, current);
            }
        }
        MergeAndDistribute();
    }

    private EntityQuery ShapeQuery<TShape>() =>
        Query().Read<WorldTransform>().Read<TShape>().None<BelongsToEnemy>().None<BlockDamage>().Build();

    private static EntityQuery WithAnyShape(QueryBuilder builder) =>
        builder.Any<SphereColliderData>().Any<BoxColliderData>().Any<SectorColliderData>().Any<PolygonColliderData>().Build();

    // Copies the player's side into the target lists; false when no shape can meet it.
    private bool GatherPlayers()
    {
        if (_playerEntityQuery.IsEmpty || _hitPlayerFromEnemyQuery.IsEmpty && _hitPlayerAimedQuery.IsEmpty)
            return false;
        int count = _playerEntityQuery.CalculateEntityCount();
        if (_playerEntities.Length < count)
        {
            _playerEntities = new Entity[Math.Max(count, _playerEntities.Length * 2)];
            _playerTransforms = new WorldTransform[_playerEntities.Length];
        }
        int at = 0;
        foreach (var chunk in _playerEntityQuery.Chunks)
        {
            chunk.Entities.CopyTo(_playerEntities.AsSpan(at));
            chunk.Read<WorldTransform>().CopyTo(_playerTransforms.AsSpan(at));
            at += chunk.Count;
        }
        _runs.SetTargets(_playerEntities, _playerTransforms, count);
        return true;
    }

    // Buffers the query skips (disabled entities, templates) keep their events, as a walk over the query would leave
    // them. Copies of entities that held events come with those events, so arrivals are looked at too.
    private void ClearLastEvents()
    {
        var buffers = GetBufferLookup<StatefulTriggerEvent>();
        int kept = 0;
        for (int i = 0; i < _holding.Count; i++)
        {
            var e = _holding[i];
            if (!buffers.TryGetBuffer(e, out var events))
                continue;
            if (Manager.HasComponent<Disabled>(e) || Manager.HasComponent<Prefab>(e))
                _holding[kept++] = e;
            else
                events.Clear();
        }
        _holding.RemoveRange(kept, _holding.Count - kept);
        _seen.Find(_bufferHolders, _arrivals);
        foreach (var e in _arrivals)
        {
            var events = buffers[e];
            if (!events.IsEmpty)
                events.Clear();
        }
        _arrivals.Clear();
    }

    private void MergeAndDistribute()
    {
        StatefulSimulationEventBuffers.GetStatefulEvents(_stateFulEventBuffers.Previous, _stateFulEventBuffers.Current, _merged);
        var buffers = GetBufferLookup<StatefulTriggerEvent>();
        // The events come sorted by their shape's entity, so one look-up serves each run of events of one shape.
        var shape = Entity.Null;
        bool looked = false;
        bool hasA = false;
        DynamicBuffer<StatefulTriggerEvent> bufferA = default;
        foreach (var e in _merged)
        {
            if (!looked || e.EntityA != shape)
            {
                looked = true;
                shape = e.EntityA;
                hasA = buffers.TryGetBuffer(shape, out bufferA);
            }
            bool hasB = buffers.TryGetBuffer(e.EntityB, out var bufferB);
            if (hasA)
                Add(bufferA, shape, e);
            if (hasB)
                Add(bufferB, e.EntityB, e);
        }
        _merged.Clear();
    }

    private void Add(DynamicBuffer<StatefulTriggerEvent> buffer, Entity holder, in StatefulTriggerEvent e)
    {
        if (buffer.IsEmpty)
            _holding.Add(holder);
        buffer.Add(e);
    }
}
