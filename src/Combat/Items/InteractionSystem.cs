/*
 * Creates the queries, runs the tick's passes in a fixed order and contains those for trigger
 * events, effect requests and shape changes. A trigger entity receives the collision events and
 * names its object through SourceEntity; the object's Interactable holds the trigger state and the
 * activation state, through which the passes pass work on. Entering sets Triggering, the standing
 * time then starts Activating, and a met condition ends in Activated, after which the end action
 * is requested. Events are read before progress is counted, so an entry or exit takes effect in
 * the tick that reports it.
 */
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Entities;

namespace Combat.Items;

/// <summary>
/// Drives interaction objects once per combat tick: the hero entering and leaving their areas, the standing time,
/// the activation conditions with their decay, the actions and the kill orbs. Structural changes of the passes that
/// follow the objects' state land through the begin-of-simulation buffer, so a request given in one tick is performed
/// in the next; the effect, shape and action passes change entities at once.
/// </summary>
[InGroup(typeof(CombatInProgressSystemGroup)), After(typeof(Shooting.ChangeSpeedSystem)), Before(typeof(PlayerDyingSystem))]
public sealed partial class InteractionSystem : SystemBase
{
    /// <summary>
    /// Refilled by each pass that changes entities at once, as chunks must not be walked while
    /// their entities change. Its content is lost when the next such pass runs, so do not keep it
    /// across passes.
    /// </summary>
    private readonly List<Entity> _scratch = new();
    /// <summary>
    /// The effects found at the start of PerformEffectRequests; _effectIds holds the id for the
    /// same index, so the two lists must be filled and cleared together.
    /// </summary>
    private readonly List<Entity> _effects = new();
    private readonly List<int> _effectIds = new();
    private EntityQuery _orphans = null!;
    private EntityQuery _eventTriggers = null!;
    private EntityQuery _effectRequests = null!;
    private EntityQuery _existingEffects = null!;
    private EntityQuery _colliderChanges = null!;

    /// <summary>The archetype of the kill orbs.</summary>
    public EntityArchetype EffectArchetype { get; private set; }

    /// <summary>
    /// The other two Create methods fill the queries of the progress and action passes, which
    /// OnUpdate tests without a null check.
    /// </summary>
    protected override void OnCreate()
    {
        EffectArchetype = Manager.CreateArchetype(
            ComponentType.ReadWrite<LocalTranslation>(), ComponentType.ReadWrite<WorldTransform>(), ComponentType.ReadWrite<LocalScale>(),
            ComponentType.ReadWrite<CompanionGameObject>(), ComponentType.ReadWrite<RenderOrder>(), ComponentType.ReadWrite<EffectIdData>(),
            ComponentType.ReadWrite<Movable>(), ComponentType.ReadWrite<MoveToPos>());
        // Matches objects that still link to a trigger but have lost their Interactable, disabled
        // ones included, so that their triggers do not stay behind.
        _orphans = Query().Read<InteractableTriggers>().None<Interactable>().IncludeDisabled().Build();
        _eventTriggers = Query().Read<InteractableTrigger>().Read<SourceEntity>().Read<StatefulTriggerEvent>().Build();
        _effectRequests = Query().Read<CreateEffectAndDestroy>().IncludeDisabled().Build();
        // Kill orbs match too, since their archetype has EffectIdData, so a removal request can
        // pick an orb.
        _existingEffects = Query().Read<EffectIdData>().Build();
        _colliderChanges = Query().Read<ChangeCollider>().Build();
        CreateProgressQueries();
        CreateActionQueries();
    }

    protected override void OnUpdate()
    {
        // Without a running context no pass runs, and requests stay on their entities until there
        // is one.
        if (CombatContext.Instance is not { } context)
            return;
        var ecb = EcbSystems.GetCombatBegin(World).CreateCommandBuffer();
        float dt = Time.DeltaSeconds;
        var interactables = GetComponentLookup<Interactable>();
        if (!_orphans.IsEmptyIgnoreFilter)
            RemoveOrphanedTriggers(ecb);
        if (!_eventTriggers.IsEmptyIgnoreFilter)
            ReadTriggerEvents(ecb, interactables);
        if (!_effectRequests.IsEmptyIgnoreFilter)
            PerformEffectRequests();
        if (!_colliderChanges.IsEmptyIgnoreFilter)
            PerformColliderChanges();
        UpdateProgress(ecb, interactables, dt);
        PerformActions(context, ecb);
    }

    /// <summary>
    /// Taking the link off ends the match with the query, so the trigger is tagged once. Both steps
    /// are recorded in the buffer, which leaves the chunks intact during the loop.
    /// </summary>
    private void RemoveOrphanedTriggers(CommandBuffer ecb)
    {
        foreach (var chunk in _orphans.Chunks)
        {
            var links = chunk.Read<InteractableTriggers>();
            var entities = chunk.Entities;
            for (int i = 0; i < entities.Length; i++)
            {
                ecb.RemoveComponent<InteractableTriggers>(entities[i]);
                ecb.AddComponent<DyingTag>(links[i].TriggerEntity);
            }
        }
    }

    // Only the first event of the expected entity counts; Stay changes nothing.
    private void ReadTriggerEvents(CommandBuffer ecb, ComponentLookup<Interactable> interactables)
    {
        foreach (var chunk in _eventTriggers.Chunks)
        {
            var sources = chunk.Read<SourceEntity>();
            var buffers = chunk.Buffers<StatefulTriggerEvent>(readOnly: true);
            var triggers = chunk.Entities;
            for (int i = 0; i < triggers.Length; i++)
            {
                var unit = sources[i].Value;
                if (!interactables.HasComponent(unit))
                    continue;
                // Taken by reference, so that ApplyTriggerEvent writes to the stored component and
                // the progress passes see the new state in this tick.
                ref var interactable = ref interactables.GetRefRW(unit);
                var events = buffers[i];
                for (int e = 0; e < events.Length; e++)
                {
                    var other = events[e].GetOtherEntity(triggers[i]);
                    if (other != interactable.ExpectEntity)
                        continue;
                    ApplyTriggerEvent(ref interactable, events[e].State, ecb, triggers[i], other);
                    break;
                }
            }
        }
    }

    /// <summary>One trigger event of the expected entity applied to the object's state.</summary>
    public static void ApplyTriggerEvent(ref Interactable interactable, StatefulEventState state, CommandBuffer ecb, Entity trigger, Entity other)
    {
        if (state == StatefulEventState.Enter)
        {
            interactable.TriggerState = TriggerState.Triggering;
            // A finished object keeps Activated on entry. From Exiting the state falls back to
            // NotActivated, which stops the decay until the standing time is met.
            if (interactable.ActivationState != ActivationState.Activated)
                interactable.ActivationState = ActivationState.NotActivated;
            // The Target sits on the trigger for as long as the expected entity is inside; the
            // exit branch takes it off again.
            ecb.AddComponent(trigger, new Target { Value = other });
        }
        else if (state == StatefulEventState.Exit)
        {
            ecb.RemoveComponent<Target>(trigger);
            // Only a running activation starts to decay. A hero who leaves before the standing
            // time is met leaves NotActivated as it is, and no progress is lost.
            if (interactable.ActivationState == ActivationState.Activating)
                interactable.ActivationState = ActivationState.Exiting;
            // Stops the standing count. A visit that already reached Triggered keeps that state,
            // and the next entry sets Triggering again.
            if (interactable.TriggerState == TriggerState.Triggering)
                interactable.TriggerState = TriggerState.Exiting;
        }
    }

    // Removals pick among the effects that existed when the pass began, so one made here is never the one removed.
    private void PerformEffectRequests()
    {
        var manager = Manager;
        _effects.Clear();
        _effectIds.Clear();
        foreach (var chunk in _existingEffects.Chunks)
        {
            var ids = chunk.Read<EffectIdData>();
            var entities = chunk.Entities;
            for (int i = 0; i < entities.Length; i++)
            {
                _effects.Add(entities[i]);
                _effectIds.Add(ids[i].ID);
            }
        }
        // Copied out first because creating effects and removing the request change entities at
        // once.
        _effectRequests.ToEntityList(_scratch);
        foreach (var entity in _scratch)
        {
            var request = manager.GetComponent<CreateEffectAndDestroy>(entity);
            foreach (int id in request.EffectList.AsSpan())
            {
                // The sign chooses the work: the list [5, -3] creates effect 5 and then removes
                // the first effect found for id 3. A 0 also counts as a removal.
                if (id > 0)
                    CombatEffectSystem.CreateEffect(World, id, 0f, request.Pos, request.SourceEntity);
                else
                    RemoveFirstEffect(manager, Math.Abs(id));
            }
            manager.RemoveComponent<CreateEffectAndDestroy>(entity);
        }
    }

    /// <summary>
    /// Expects the lists filled by PerformEffectRequests. If nothing matches, the request has no
    /// effect.
    /// </summary>
    private void RemoveFirstEffect(EntityManager manager, int id)
    {
        for (int i = 0; i < _effects.Count; i++)
        {
            // An effect whose own id is 0 or less matches any request: with ids 4, 0 and 3 in the
            // list, removing 3 takes the second one. Existence is checked because entities may
            // have changed since the lists were filled.
            if ((_effectIds[i] <= 0 || _effectIds[i] == id) && manager.Exists(_effects[i]))
            {
                // The effect is not destroyed here; it is handed on with no time remaining.
                manager.AddComponent(_effects[i], new DelayDestroy { RemainingTime = 0f });
                return;
            }
        }
    }

    /// <summary>
    /// Handles the shape changes that CountStandingTime recorded for triggers, which arrive here
    /// through the buffer in a later tick.
    /// </summary>
    private void PerformColliderChanges()
    {
        var manager = Manager;
        _colliderChanges.ToEntityList(_scratch);
        foreach (var entity in _scratch)
        {
            var change = manager.GetComponent<ChangeCollider>(entity);
            // An empty shape leaves the current one in place, but its request is still removed
            // below.
            if (!change.Collider.IsEmpty)
                InteractionUtils.SetCollider(manager, change.Collider.AsSpan(), entity, false);
            manager.RemoveComponent<ChangeCollider>(entity);
        }
    }
}
