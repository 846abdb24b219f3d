using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Entities;
using Mathematics;

namespace Combat.Spatial;

/// <summary>
/// Owns the spatial grids of a battle and rebuilds them from <see cref="WorldTransform"/> at the start of every
/// simulation pass, so every later system of the frame reads finished grids. A hit index i of a grid names the entity
/// at index i of the grid's entity list; entries past the last build's count are stale.
/// </summary>
[InGroup(typeof(CombatFramePrepareSystemGroup), OrderLast = true)]
[AlwaysUpdate]
public sealed class SpatialQueryUpdateSystem : SystemBase
{
    public const float GridCellSize = 0.5f;

    // Room made at creation, so rebuilds of an ordinary battle never grow the lists.
    private const int TreeRoom = 20480;
    private const int BarrierRoom = 1024;
    private const int PickupRoom = 10240;
    private const int CollisionRoom = 1024;

    private EntityQuery _noBarrier = null!;
    private EntityQuery _hasBarrier = null!;
    private EntityQuery _pickupQuery = null!;
    private EntityQuery _collisionLayerDataQuery = null!;
    private GridLayer _main = null!;
    private GridLayer _barrier = null!;
    private GridLayer _collision = null!;
    private GridLayer _pickup = null!;
    private bool _lastHideEffect;

    /// <summary>The main grid with its lists: units with <see cref="RvoAgent"/> and <see cref="SpatialQueryAgent"/>, radius = the agent's.</summary>
    public GridLayer MainGrid => _main;

    /// <summary>Barrier units, each a point of radius 0.</summary>
    public GridLayer BarrierGrid => _barrier;

    /// <summary>Knife circles of the rotating-knife mode, with each knife's side; not shaped in other modes.</summary>
    public GridLayer CollisionGrid => _collision;

    /// <summary>Free pick-ups of the rotating-knife mode; not shaped in other modes.</summary>
    public GridLayer PickupGrid => _pickup;

    // The grids and lists by the names the other systems read them.
    public GridContainer Tree => _main.Container;

    public GridContainer BarrierTree => _barrier.Container;

    public Entity[] TreeEntities => _main.Entities;

    public Entity[] BarrierTreeEntities => _barrier.Entities;

    public GridContainer CollisionTree => _collision.Container;

    public Entity[] CollisionEntities => _collision.Entities;

    public CollisionLayerData[] CollisionDatas => _collision.CollisionDatas;

    public GridContainer PickupTree => _pickup.Container;

    public Entity[] PickupEntities => _pickup.Entities;

    public static bool IsRotateKnife => CombatContext.Instance?.GameData?.Type == GameMode.RotateKnife;

    protected override void OnCreate()
    {
        _noBarrier = Query().Read<RvoAgent>().Read<WorldTransform>().Read<SpatialQueryAgent>().None<BarrierTag>().Build();
        _hasBarrier = Query().Read<WorldTransform>().Read<SpatialQueryAgent>().Read<BarrierTag>().Build();
        _pickupQuery = Query().Read<WorldTransform>().Read<PickableTag>().None<PickingTag>().None<DroppingItem>().Build();
        _collisionLayerDataQuery = Query().Read<WorldTransform>().Read<CollisionLayerData>().Read<SphereColliderData>().Build();

        _main = new GridLayer(TreeRoom);
        SetupTree();
        _barrier = new GridLayer(BarrierRoom);
        _barrier.Shape(1f, 18, 26, 4);
        bool knife = IsRotateKnife;
        _pickup = new GridLayer(knife ? PickupRoom : 0);
        _collision = new GridLayer(knife ? CollisionRoom : 0, hasCollisionDatas: true);
        if (knife)
        {
            var size = KnifeGridSize();
            _pickup.Shape(1f, size.X, size.Y, 8);
            _collision.Shape(1f, size.X, size.Y, 16);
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
            _main.Dispose();
            SetupTree();
        }
        var center = ScreenCenter();
        UpdateNormal(center);
        UpdateBarrier(center);
        // The knife grids exist only when the world was made in the rotating-knife mode; once made they are kept
        // fresh for the life of the world, so the knife pass never reads an old frame.
        if (_collision.Container.IsCreated)
        {
            UpdateCollisionLayerData(center);
            UpdatePickables(center);
        }
    }

    protected override void OnDestroy()
    {
        _main.Dispose();
        _barrier.Dispose();
        _collision.Dispose();
        _pickup.Dispose();
    }

    /// <summary>(Re)makes the main grid for the current hide-effects flag: a smaller area with a quarter of the capacity.</summary>
    public void SetupTree()
    {
        var context = CombatContext.Instance;
        int capacity = Math.Max(0, context?.GlobalConfig.gridCellCapacity ?? 32);
        if (context is { HideEffect: true })
            _main.Shape(GridCellSize, 16, 23, Math.Max(capacity / 4, 4));
        else
            _main.Shape(GridCellSize, 18, 26, capacity);
    }

    public void UpdateNormal(Vector2 center) => _main.Rebuild(_noBarrier, GridPointRadius.RvoAgent, center);

    public void UpdateBarrier(Vector2 center) => _barrier.Rebuild(_hasBarrier, GridPointRadius.Zero, center);

    public void UpdateCollisionLayerData(Vector2 center) =>
        _collision.Rebuild(_collisionLayerDataQuery, GridPointRadius.SphereCollider, center);

    public void UpdatePickables(Vector2 center) => _pickup.Rebuild(_pickupQuery, GridPointRadius.Zero, center);

    // The grids cover the screen wherever the camera looks: its centre is the camera pivot's ground position.
    private static Vector2 ScreenCenter() => CombatContext.Instance?.ScreenBounds.Center ?? Vector2.Zero;

    private static Int2 KnifeGridSize()
    {
        var size = CombatContext.Instance?.GlobalConfig.rotateKnifeGridSize ?? new Int2(80, 80);
        return new Int2(Math.Max(1, size.X), Math.Max(1, size.Y));
    }
}
