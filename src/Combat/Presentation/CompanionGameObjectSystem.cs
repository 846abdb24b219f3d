using System.Numerics;
using System.Runtime.InteropServices;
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
/// following unless it fades out. Placing is an order-independent job: each entity writes only its own view and reads
/// entities that nothing writes meanwhile. Hiding and showing run on the main thread.
/// </summary>
[InGroup(typeof(PresentationSystemGroup)), After(typeof(WorldStreamingSystem))]
public sealed class CompanionGameObjectSystem : SystemBase
{
    private readonly List<Entity> _entities = new(128);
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

    protected override void OnDestroy() => _entities.Clear();

    protected override void OnUpdate()
    {
        var job = new PlaceViews
        {
            Scales = GetComponentLookup<LocalScale>(readOnly: true),
            Holders = GetComponentLookup<ViewPositionHolder>(readOnly: true),
            Enemies = GetComponentLookup<EnemyTag>(readOnly: true),
        };
        _shown.RunParallel(ref job);
        if (!_fadingOut.IsEmptyIgnoreFilter)
            _fadingOut.Run(ref job);
        SetShown(_toHide, shown: false);
        SetShown(_toShow, shown: true);
    }

    // An attached entity takes its source's scale, and a monster's attachment that follows its source's position sits
    // at the monster's bottom anchor. Views lie scattered in memory, and waiting for each in turn is most of the cost:
    // a view is read from the entity's view object, which the spawn system sets beside the view component to the same
    // object (one load less than through the component), and its memory is asked for some entities ahead.
    private struct PlaceViews : IJobChunk
    {
        private const int PrefetchDistance = 16;

        public ComponentLookup<LocalScale> Scales;
        public ComponentLookup<ViewPositionHolder> Holders;
        public ComponentLookup<EnemyTag> Enemies;

        public void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            var worlds = chunk.Read<WorldTransform>();
            if (worlds.IsEmpty)
                return;
            var views = chunk.Objects<ViewObject>();
            var components = views.IsEmpty ? chunk.Objects<CompanionGameObjectView>() : default;
            var scales = chunk.Read<LocalScale>();
            var sources = chunk.Read<SourceEntity>();
            var sourceScales = chunk.Read<SyncSourceTrans2D>();
            var flips = chunk.Read<FlipXRotationTag>();
            bool followsSource = chunk.Has<SyncSourceTranslation>();
            bool noRotation = chunk.Has<NoRotation>();
            // Most attached entities use neither their source's scale nor its anchor: no lookup for them.
            bool readsSource = !sources.IsEmpty && (followsSource || !sourceScales.IsEmpty);
            for (int i = 0; i < worlds.Length; i++)
            {
                if (i + PrefetchDistance < views.Length)
                    views[i + PrefetchDistance]?.PrefetchPlacement();
                if ((views.IsEmpty ? components[i]?.Value : views[i]) is not { IsDestroyed: false } view)
                    continue;
                var world = worlds[i];
                var position = world.Position;
                float s = scales.IsEmpty ? 1f : scales[i].Value;
                if (readsSource)
                {
                    var source = sources[i].Value;
                    float t = Scales.TryGetComponent(source, out var sourceScale) ? sourceScale.Value : 1f;
                    if (followsSource && Enemies.HasComponent(source) && Holders.TryGetComponent(source, out var holder))
                        position += t * holder.BottomPos;
                    if (!sourceScales.IsEmpty)
                        s = t * sourceScales[i].Value;
                }
                Place(view, position, world.Rotation, s, !flips.IsEmpty, !flips.IsEmpty && flips[i].UpdateRotation, noRotation);
            }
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
        if (shown)
            Manager.RemoveComponent(CollectionsMarshal.AsSpan(_entities), ComponentType.ReadWrite<GameObjectDisabled>());
        else
            Manager.AddComponent(CollectionsMarshal.AsSpan(_entities), ComponentType.ReadWrite<GameObjectDisabled>());
    }
}
