using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Resources;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Presentation.Pools;
using Combat.Presentation.Views;
using Combat.Shooting.Components;
using Engine;
using Engine.Rendering;
using Engine.Scene;
using Entities;

namespace Combat.Presentation;

/// <summary>
/// Gives entities whose template is loaded a pooled view object, returns the views of entities that no longer ask for
/// one, and runs the timed alpha fades of views. Runs last in the movement group, after the world transforms are
/// composed. Main thread; it changes structure directly, outside its query walks.
/// </summary>
[InGroup(typeof(CombatMovementSystemGroup), OrderLast = true), After(typeof(UpdateLocalToWorldSystem))]
public sealed class CompanionGameObjectSpawnSystem : SystemBase
{
    private readonly GameObjectPools _pools = new();
    private readonly List<Entity> _entities = new();
    // View components of released views, reused for the next spawns so that steady frames allocate nothing.
    private readonly Stack<CompanionGameObjectView> _freeViews = new();
    // The most views made ahead of need at once: a crowd of thousands grows in steps of this many.
    private const int MaxStockBatch = 128;
    private static readonly Action<ViewObject> _prepareView = view => Prepare(view, unit: false);
    private static readonly Action<ViewObject> _prepareUnitView = view => Prepare(view, unit: true);
    private EntityQuery _released = null!;
    private EntityQuery _waiting = null!;
    private EntityQuery _waitingShownWhileHidden = null!;
    private EntityQuery _waitingEnemyBullets = null!;
    private EntityQuery _fading = null!;

    public GameObjectPools Pools => _pools;

    protected override void OnCreate()
    {
        _released = Query().Read<CompanionGameObjectView>().None<CompanionGameObject>().None<GameObjectRetain>().IncludeDisabled().Build();
        _waiting = Waiting().Build();
        _waitingShownWhileHidden = Waiting().Any<EnemyTag>().Any<SummonedBy>().Any<OffEffectHideTag>().Build();
        _waitingEnemyBullets = Waiting().Read<BelongsToEnemy>().Read<BulletData>()
            .None<EnemyTag>().None<SummonedBy>().None<OffEffectHideTag>().Build();
        _fading = Query().Read<CompanionGameObjectView>().ReadWrite<AutoChangeAlphaData>().Build();
    }

    // The views end with the battle's world; left in the scene they would be drawn on.
    protected override void OnDestroy() => _pools.DestroyAll();

    protected override void OnUpdate()
    {
        ReleaseViews();
        var context = CombatContext.Instance;
        if (context == null)
            return;
        bool thin = context.EffectThin;
        if (context.HideEffect)
        {
            SpawnAll(_waitingShownWhileHidden, context, thin);
            SpawnAll(_waitingEnemyBullets, context, thin);
            return;
        }
        SpawnAll(_waiting, context, thin);
        if (!thin)
            FadeAlpha(Time.DeltaSeconds);
    }

    /// <summary>
    /// The alpha of a one-way fade after <paramref name="data"/>.nowTime seconds; a fade of no length is at its end
    /// value at once rather than not-a-number.
    /// </summary>
    public static float FadeAlphaAt(in AutoChangeAlphaData data)
    {
        float from = data.isAdd ? data.min : data.max;
        float to = data.isAdd ? data.max : data.min;
        float ratio = data.dur > 0f ? data.nowTime / data.dur : 1f;
        return from + ratio * (to - from);
    }

    private QueryBuilder Waiting() => Query().Read<CompanionGameObject>().Read<CompanionGameObjectResLoaded>().Read<WorldTransform>()
        .None<CompanionGameObjectView>();

    private void ReleaseViews()
    {
        if (_released.IsEmptyIgnoreFilter)
            return;
        _entities.Clear();
        foreach (var chunk in _released.Chunks)
        {
            var views = chunk.Objects<CompanionGameObjectView>();
            var entities = chunk.Entities;
            for (int i = 0; i < entities.Length; i++)
            {
                if (views[i]?.Value is { IsDestroyed: false } view)
                    _pools.Release(view);
                if (views[i] != null)
                {
                    views[i].Value = null;
                    _freeViews.Push(views[i]);
                }
                _entities.Add(entities[i]);
            }
        }
        foreach (var entity in _entities)
            Manager.RemoveComponents<CompanionGameObjectView, ViewObject>(entity);
    }

    private void SpawnAll(EntityQuery query, CombatContext context, bool thin)
    {
        if (query.IsEmptyIgnoreFilter)
            return;
        _entities.Clear();
        foreach (var chunk in query.Chunks)
        {
            foreach (var entity in chunk.Entities)
                _entities.Add(entity);
        }
        foreach (var entity in _entities)
            Spawn(entity, context, thin);
    }

    private void Spawn(Entity entity, CombatContext context, bool thin)
    {
        int path = Manager.GetComponent<CompanionGameObject>(entity).path;
        if (context.resLoader.GetLoadedObject(path) is not ViewObject template)
            return;
        var view = _pools.GetOrCreate(template, null);
        if (view == null)
            return;
        var link = view.GetComponent<EntityComponent>();
        if (link == null)
        {
            // A view made new: the pool had none left, more of the template are out than ever. It makes half as many
            // again ahead of need, ready to show, so the frames in which the field grows further take them.
            bool unit = Manager.HasComponent<HealthData>(entity);
            link = Prepare(view, unit);
            int made = _pools.EnsurePool(template).countAll;
            int stock = Math.Clamp(made / 2, 1, MaxStockBatch);
            _pools.Stock(template, null, stock, unit ? _prepareUnitView : _prepareView);
            _freeViews.EnsureCapacity(_freeViews.Count + _pools.CountAll);
            for (int i = 0; i < stock; i++)
                _freeViews.Push(new CompanionGameObjectView());
        }
        link.Entity = entity;
        link.EntityManager = Manager;

        var transform = Manager.GetComponent<WorldTransform>(entity);
        view.LocalPosition = new Vector3(transform.Position.X, 0f, transform.Position.Y);
        view.LocalRotation = ViewRotation.Yaw(transform.Rotation);
        view.LocalScale = new Vector3(transform.Scale);
        var component = _freeViews.TryPop(out var free) ? free : new CompanionGameObjectView();
        component.Value = view;
        Manager.AddComponentObjects(entity, component, view);

        if (thin && !Manager.HasComponent<BelongsToEnemy>(entity) && view.GetComponent<VfxInfo>() is { } vfx)
        {
            vfx.enableAlpha = true;
            vfx.SetAlpha();
        }
        if (Manager.TryGetComponent<LoadWeaponAndChangeSkin>(entity, out var weapons))
        {
            var loader = view.GetComponent<WeaponAndSkin>() ?? view.AddComponent<WeaponAndSkin>();
            loader.className = WeaponAndSkin.LoaderClassName;
            loader.Character = view;
            loader.GroupId = ToArray(weapons.GroupId);
            loader.initialSkinName = ToArray(weapons.Skin);
            loader.LoadWeapon();
        }
    }

    // What a new view needs before its first spawn: the link to its entity and, for a unit, its own copy of the
    // material, which its first hit flash would otherwise make in a battle frame.
    private static EntityComponent Prepare(ViewObject view, bool unit)
    {
        var link = view.AddComponent<EntityComponent>();
        if (unit)
            _ = view.GetComponentInChildren<Renderer>(includeInactive: true)?.Material;
        return link;
    }

    private void FadeAlpha(float dt)
    {
        if (_fading.IsEmptyIgnoreFilter)
            return;
        _entities.Clear();
        foreach (var chunk in _fading.Chunks)
        {
            var views = chunk.Objects<CompanionGameObjectView>();
            var fades = chunk.ReadWrite<AutoChangeAlphaData>();
            var entities = chunk.Entities;
            for (int i = 0; i < fades.Length; i++)
            {
                ref var fade = ref fades[i];
                fade.nowTime += dt;
                if (EngineObject.IsAlive(views[i]?.Value) && views[i].Value!.GetComponent<VfxInfo>() is { } vfx && fade.nowTime <= fade.dur)
                {
                    vfx.enableAlpha = true;
                    vfx.SetAlphaByMaterial(FadeAlphaAt(fade));
                    continue;
                }
                _entities.Add(entities[i]);
            }
        }
        foreach (var entity in _entities)
            Manager.RemoveComponent<AutoChangeAlphaData>(entity);
    }

    private static int[] ToArray(in FixedList32Bytes<int> list)
    {
        var array = new int[list.Length];
        for (int i = 0; i < array.Length; i++)
            array[i] = list[i];
        return array;
    }
}
