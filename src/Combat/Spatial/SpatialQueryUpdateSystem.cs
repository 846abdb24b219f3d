using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Spatial;

/// <summary>
/// Owns the spatial grids of a battle and rebuilds them from <see cref="WorldTransform"/> at the start of every
/// simulation pass, so every later system of the frame reads finished grids. A hit index i of a grid names the entity
/// at index i of the grid's entity list; entries past the last build's count are stale.
/// </summary>
[InGroup(typeof(CombatFramePrepareSystemGroup), OrderLast = true)]
[AlwaysUpdate]
public sealed partial class SpatialQueryUpdateSystem : SystemBase
{
    public const float GridCellSize = 0.5f;

    // Room made at creation, so rebuilds of an ordinary battle never grow the lists.
    private const int TreeRoom = 20480;
    private const int BarrierRoom = 1024;
    private const int PickupRoom = 10240;
    private const int CollisionRoom = 1024;

    private Vector3[] _pointsCloud = [];
    private Vector3[] _barrierPoints = [];
    private Vector3[] _pickupPoints = [];
    private Vector3[] _collisionPoints = [];
    private EntityQuery _noBarrier = null!;
    private EntityQuery _hasBarrier = null!;
    private EntityQuery _pickupQuery = null!;
    private EntityQuery _collisionLayerDataQuery = null!;
    private GridContainer _tree;
    private GridContainer _barrierTree;
    private GridContainer _collisionTree;
    private GridContainer _pickupTree;
    private Entity[] _treeEntities = [];
    private Entity[] _barrierTreeEntities = [];
    private Entity[] _collisionEntities = [];
    private CollisionLayerData[] _collisionDatas = [];
    private Entity[] _pickupEntities = [];
    private bool _lastHideEffect;

    /// <summary>The main grid: units with <see cref="RvoAgent"/> and <see cref="SpatialQueryAgent"/>, radius = the agent's.</summary>
    public GridContainer Tree => _tree;

    /// <summary>Barrier units, each a point of radius 0.</summary>
    public GridContainer BarrierTree => _barrierTree;

    public Entity[] TreeEntities => _treeEntities;

    public Entity[] BarrierTreeEntities => _barrierTreeEntities;

    /// <summary>Knife circles of the rotating-knife mode; not created in other modes.</summary>
    public GridContainer CollisionTree => _collisionTree;

    public Entity[] CollisionEntities => _collisionEntities;

    public CollisionLayerData[] CollisionDatas => _collisionDatas;

    /// <summary>Free pick-ups of the rotating-knife mode; not created in other modes.</summary>
    public GridContainer PickupTree => _pickupTree;

    public Entity[] PickupEntities => _pickupEntities;

    public static bool IsRotateKnife => CombatContext.Instance?.GameData?.Type == GameMode.RotateKnife;

    protected override void OnCreate()
    {
        _noBarrier = Query().Read<RvoAgent>().Read<WorldTransform>().Read<SpatialQueryAgent>().None<BarrierTag>().Build();
        _hasBarrier = Query().Read<WorldTransform>().Read<SpatialQueryAgent>().Read<BarrierTag>().Build();
        _pickupQuery = Query().Read<WorldTransform>().Read<PickableTag>().None<PickingTag>().None<DroppingItem>().Build();
        _collisionLayerDataQuery = Query().Read<WorldTransform>().Read<CollisionLayerData>().Read<SphereColliderData>().Build();

        _pointsCloud = new Vector3[TreeRoom];
        _treeEntities = new Entity[TreeRoom];
        SetupTree();
        _barrierPoints = new Vector3[BarrierRoom];
        _barrierTreeEntities = new Entity[BarrierRoom];
        _barrierTree = new GridContainer(_barrierPoints, 1f, 18, 26, 4);
        if (IsRotateKnife)
        {
            var size = KnifeGridSize();
            _pickupPoints = new Vector3[PickupRoom];
            _pickupEntities = new Entity[PickupRoom];
            _pickupTree = new GridContainer(_pickupPoints, 1f, size.X, size.Y, 8);
            _collisionPoints = new Vector3[CollisionRoom];
            _collisionEntities = new Entity[CollisionRoom];
            _collisionDatas = new CollisionLayerData[CollisionRoom];
            _collisionTree = new GridContainer(_collisionPoints, 1f, size.X, size.Y, 16);
        }
    }

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        if (context == null)
            return;
        if (context.HideEffect != _lastHideEffect)
        {
            _lastHideEffect = context.HideEffect;
            _tree.Dispose();
            SetupTree();
        }
        var center = ScreenCenter();
        UpdateNormal(center);
        UpdateBarrier(center);
        // The knife grids exist only when the world was made in the rotating-knife mode; once made they are kept
        // fresh for the life of the world, so the knife pass never reads an old frame.
        if (_collisionTree.IsCreated)
        {
            UpdateCollisionLayerData(center);
            UpdatePickables(center);
        }
    }

    protected override void OnDestroy()
    {
        _tree.Dispose();
        _barrierTree.Dispose();
        _collisionTree.Dispose();
        _pickupTree.Dispose();
    }

    /// <summary>(Re)makes the main grid for the current hide-effects flag: a smaller area with a quarter of the capacity.</summary>
    public void SetupTree()
    {
        var context = CombatContext.Instance;
        int capacity = Math.Max(0, context?.GlobalConfig.gridCellCapacity ?? 32);
        _tree = context is { HideEffect: true }
            ? new GridContainer(_pointsCloud, GridCellSize, 16, 23, Math.Max(capacity / 4, 4))
            : new GridContainer(_pointsCloud, GridCellSize, 18, 26, capacity);
    }

    public void UpdateNormal(Vector2 center)
    {
        int n = _noBarrier.CalculateEntityCount();
        if (n > 0)
        {
            Grow(ref _pointsCloud, ref _treeEntities, n);
            int k = 0;
            foreach (var chunk in _noBarrier.Chunks)
                k = FillPoints(chunk.Entities, chunk.Read<WorldTransform>(), chunk.Read<RvoAgent>(), _pointsCloud, _treeEntities, k);
        }
        _tree.Points = _pointsCloud;
        var build = new BuildJob(ref _tree, center, n);
        build.Execute();
    }

    public void UpdateBarrier(Vector2 center)
    {
        int n = _hasBarrier.CalculateEntityCount();
        if (n > 0)
        {
            Grow(ref _barrierPoints, ref _barrierTreeEntities, n);
            int k = 0;
            foreach (var chunk in _hasBarrier.Chunks)
                k = FillPoints(chunk.Entities, chunk.Read<WorldTransform>(), _barrierPoints, _barrierTreeEntities, k);
        }
        _barrierTree.Points = _barrierPoints;
        var build = new BuildJob(ref _barrierTree, center, n);
        build.Execute();
    }

    public void UpdateCollisionLayerData(Vector2 center)
    {
        int n = _collisionLayerDataQuery.CalculateEntityCount();
        if (n > 0)
        {
            Grow(ref _collisionPoints, ref _collisionEntities, n);
            if (_collisionDatas.Length < _collisionEntities.Length)
                Array.Resize(ref _collisionDatas, _collisionEntities.Length);
            int k = 0;
            foreach (var chunk in _collisionLayerDataQuery.Chunks)
            {
                int start = k;
                k = FillPoints(chunk.Entities, chunk.Read<WorldTransform>(), chunk.Read<SphereColliderData>(), _collisionPoints, _collisionEntities, k);
                chunk.Read<CollisionLayerData>().CopyTo(_collisionDatas.AsSpan(start));
            }
        }
        _collisionTree.Points = _collisionPoints;
        var build = new BuildJob(ref _collisionTree, center, n);
        build.Execute();
    }

    public void UpdatePickables(Vector2 center)
    {
        int n = _pickupQuery.CalculateEntityCount();
        if (n > 0)
        {
            Grow(ref _pickupPoints, ref _pickupEntities, n);
            int k = 0;
            foreach (var chunk in _pickupQuery.Chunks)
                k = FillPoints(chunk.Entities, chunk.Read<WorldTransform>(), _pickupPoints, _pickupEntities, k);
        }
        _pickupTree.Points = _pickupPoints;
        var build = new BuildJob(ref _pickupTree, center, n);
        build.Execute();
    }
}
