using System.Numerics;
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
/// each entity of the pair that has one. Buffers hold exactly this tick's events, in ascending pair order.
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
        ClearBuffers();
        _stateFulEventBuffers.SwapBuffers();
        var current = _stateFulEventBuffers.Current;
        var spatial = World.GetExistingSystem<SpatialQueryUpdateSystem>();
        if (spatial != null)
        {
            if (context.GameData?.Type == GameMode.RotateKnife)
                CollectSpheres(_hitAllSphereQuery, spatial.MainGrid, current);
            else
            {
                CollectSpheres(_hitEnemySphereQuery, spatial.MainGrid, current);
                CollectSpheres(_hitEnemySphereQuery, spatial.BarrierGrid, current);
                foreach (var chunk in _hitEnemyBoxQuery.Chunks)
                    CollectBoxTriggerEvents(chunk.Entities, chunk.Read<WorldTransform>(), chunk.Read<BoxColliderData>(), spatial.MainGrid, _hits, current);
                foreach (var chunk in _hitEnemySectorQuery.Chunks)
                    CollectSectorTriggerEvents(chunk.Entities, chunk.Read<WorldTransform>(), chunk.Read<SectorColliderData>(), spatial.MainGrid, _hits, current);
                foreach (var chunk in _hitEnemyPolygonQuery.Chunks)
                    CollectPolygonTriggerEvents(chunk.Entities, chunk.Read<WorldTransform>(), chunk.Read<PolygonColliderData>(), spatial.MainGrid, _hits, current);
            }
        }
        CollectPlayerSide(current);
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

    private void ClearBuffers()
    {
        foreach (var chunk in _bufferHolders.Chunks)
        {
            var buffers = chunk.Buffers<StatefulTriggerEvent>();
            for (int i = 0; i < buffers.Length; i++)
                buffers[i].Clear();
        }
    }

    private void CollectSpheres(EntityQuery shapes, GridLayer grid, List<StatefulTriggerEvent> current)
    {
        foreach (var chunk in shapes.Chunks)
            CollectTriggerEvents(chunk.Entities, chunk.Read<WorldTransform>(), chunk.Read<SphereColliderData>(), grid, _hits, current);
    }

    private void CollectPlayerSide(List<StatefulTriggerEvent> current)
    {
        if (_playerEntityQuery.IsEmpty || _hitPlayerFromEnemyQuery.IsEmpty && _hitPlayerAimedQuery.IsEmpty)
            return;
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
        var targets = _playerEntities.AsSpan(0, count);
        var targetTransforms = _playerTransforms.AsSpan(0, count);
        foreach (var chunk in _hitPlayerFromEnemyQuery.Chunks)
            CollectPlayerTriggerEvent(chunk, targets, targetTransforms, current);
        foreach (var chunk in _hitPlayerAimedQuery.Chunks)
            CollectPlayerTriggerEvent(chunk, targets, targetTransforms, current);
    }

    private void MergeAndDistribute()
    {
        StatefulSimulationEventBuffers.GetStatefulEvents(_stateFulEventBuffers.Previous, _stateFulEventBuffers.Current, _merged);
        var buffers = GetBufferLookup<StatefulTriggerEvent>();
        foreach (var e in _merged)
        {
            bool hasA = buffers.TryGetBuffer(e.EntityA, out var bufferA);
            bool hasB = buffers.TryGetBuffer(e.EntityB, out var bufferB);
            if (hasA)
                bufferA.Add(e);
            if (hasB)
                bufferB.Add(e);
        }
        _merged.Clear();
    }
}
