using System.Numerics;
using Combat.Common.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Engine.Scene;
using Entities;

namespace Combat.Presentation;

/// <summary>
/// Every rendered frame, also while paused: places each view object from its entity's transform, and hides the views
/// of disabled or shadowed entities and shows them again. A dying unit keeps a visible view; once disabled it stops
/// following unless it fades out. Main thread.
/// </summary>
[InGroup(typeof(PresentationSystemGroup)), After(typeof(WorldStreamingSystem))]
public sealed class CompanionGameObjectSystem : SystemBase
{
    private readonly List<Entity> _entities = new(128);
    private readonly List<ViewObject> _transforms = new(128);
    private EntityQuery _shown = null!;
    private EntityQuery _fadingOut = null!;
    private EntityQuery _toHide = null!;
    private EntityQuery _toShow = null!;

    protected override void OnCreate()
    {
        _shown = Query().Read<CompanionGameObject>().Read<CompanionGameObjectView>().Build();
        _fadingOut = Query().Read<CompanionGameObject>().Read<CompanionGameObjectView>().Read<FadeOut>().Read<Disabled>().IncludeDisabled().Build();
        _toHide = Query().Read<CompanionGameObjectView>().Any<Disabled>().Any<ShadowBody>().None<GameObjectDisabled>().None<DyingTag>()
            .IncludeDisabled().Build();
        _toShow = Query().Read<CompanionGameObjectView>().Read<GameObjectDisabled>().None<Disabled>().None<ShadowBody>().IncludeDisabled().Build();
    }

    protected override void OnDestroy()
    {
        _entities.Clear();
        _transforms.Clear();
    }

    protected override void OnUpdate()
    {
        Gather(_shown, clear: true);
        Gather(_fadingOut, clear: false);
        CopyTransforms();
        SetShown(_toHide, shown: false);
        SetShown(_toShow, shown: true);
    }

    private void Gather(EntityQuery query, bool clear)
    {
        if (clear)
        {
            _entities.Clear();
            _transforms.Clear();
        }
        foreach (var chunk in query.Chunks)
        {
            var views = chunk.Objects<CompanionGameObjectView>();
            var entities = chunk.Entities;
            for (int i = 0; i < entities.Length; i++)
            {
                if (views[i]?.Value is not { IsDestroyed: false } view)
                    continue;
                _entities.Add(entities[i]);
                _transforms.Add(view);
            }
        }
    }

    private void CopyTransforms()
    {
        var worlds = GetComponentLookup<WorldTransform>(readOnly: true);
        var scales = GetComponentLookup<LocalScale>(readOnly: true);
        var sources = GetComponentLookup<SourceEntity>(readOnly: true);
        var holders = GetComponentLookup<ViewPositionHolder>(readOnly: true);
        var sourceScales = GetComponentLookup<SyncSourceTrans2D>(readOnly: true);
        var flips = GetComponentLookup<FlipXRotationTag>(readOnly: true);
        for (int i = 0; i < _entities.Count; i++)
        {
            var entity = _entities[i];
            if (!worlds.TryGetComponent(entity, out var world))
                continue;
            var position = world.Position;
            float s = scales.TryGetComponent(entity, out var scale) ? scale.Value : 1f;
            if (sources.TryGetComponent(entity, out var source))
            {
                float t = scales.TryGetComponent(source.Value, out var sourceScale) ? sourceScale.Value : 1f;
                if (Manager.HasComponent<SyncSourceTranslation>(entity) && Manager.HasComponent<EnemyTag>(source.Value)
                    && holders.TryGetComponent(source.Value, out var holder))
                    position += t * holder.BottomPos;
                if (sourceScales.TryGetComponent(entity, out var sync))
                    s = t * sync.Value;
            }
            Place(_transforms[i], position, world.Rotation, s, flips.TryGetComponent(entity, out var flip), flip.UpdateRotation,
                Manager.HasComponent<NoRotation>(entity));
        }
    }

    /// <summary>Places one view: on the battle plane, mirrored or turned by the heading as its entity asks.</summary>
    public static void Place(ViewObject view, Vector2 position, float heading, float scale, bool flipX, bool flipTurns, bool noRotation)
    {
        view.LocalPosition = new Vector3(position.X, 0f, position.Y);
        if (flipX)
        {
            view.LocalScale = new Vector3(ViewRotation.FlipX(heading) * scale, scale, scale);
            view.LocalRotation = flipTurns ? ViewRotation.Yaw(heading) : Quaternion.Identity;
            return;
        }
        view.LocalScale = new Vector3(scale);
        view.LocalRotation = noRotation ? Quaternion.Identity : ViewRotation.Yaw(heading);
    }

    private void SetShown(EntityQuery query, bool shown)
    {
        if (query.IsEmptyIgnoreFilter)
            return;
        _entities.Clear();
        foreach (var chunk in query.Chunks)
        {
            var views = chunk.Objects<CompanionGameObjectView>();
            var entities = chunk.Entities;
            for (int i = 0; i < entities.Length; i++)
            {
                views[i]?.Value?.SetActive(shown);
                _entities.Add(entities[i]);
            }
        }
        foreach (var entity in _entities)
        {
            if (shown)
                Manager.RemoveComponent<GameObjectDisabled>(entity);
            else
                Manager.AddComponent<GameObjectDisabled>(entity);
        }
    }
}
