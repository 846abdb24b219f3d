/*
 * Takes an interaction object from the hero standing in its area to the finished state.
 * UpdateProgress first counts the standing time, which turns Triggering into Triggered and starts
 * Activating; a time, kill or auto-unlock condition then brings the object to Activated, and
 * Complete gives the end action. As the count comes first, a condition can take its first step in
 * the very tick in which the standing time is met. Timers and conditions sit on the trigger entity
 * and reach the object's Interactable through SourceEntity. ApplyTriggerEvent sets the Exiting
 * state on which the decay in Advance depends.
 */
using Combat.Common.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Entities;

namespace Combat.Items;

public sealed partial class InteractionSystem
{
    /// <summary>
    /// The kinds of decay rule, compared with the first value of LeftTriggerAction. Another value
    /// leaves the progress as it is.
    /// </summary>
    private const int DecayCap = 1;
    private const int DecayLower = 2;

    // Seconds of absence between two decay steps.
    private const float DecayIntervalSeconds = 1f;

    private EntityQuery _standing = null!;
    private EntityQuery _startSteps = null!;
    private EntityQuery _waits = null!;
    private EntityQuery _kills = null!;
    private EntityQuery _autoUnlocks = null!;

    private void CreateProgressQueries()
    {
        // The WorldTransform asked for here is the trigger's own, which places the start effect;
        // Complete uses the object's position instead.
        _standing = Query().ReadWrite<InteractableTriggerByTime>().Read<SourceEntity>().Read<WorldTransform>().Build();
        _startSteps = Query().Read<Interactable>().Read<IntStartAction>().Build();
        _waits = Query().ReadWrite<IntAtvCndTime>().Read<SourceEntity>().Build();
        _kills = Query().ReadWrite<IntAtvCndKillId>().Read<SourceEntity>().Build();
        _autoUnlocks = Query().Read<IntAtvCndAutoUnlock>().Read<InteractableTrigger>().Read<SourceEntity>().Build();
    }

    /// <summary>
    /// Keep the standing count ahead of the conditions. Behind them, each condition would start one
    /// tick later.
    /// </summary>
    private void UpdateProgress(CommandBuffer ecb, ComponentLookup<Interactable> interactables, float dt)
    {
        if (!_standing.IsEmptyIgnoreFilter)
            CountStandingTime(ecb, interactables, dt);
        if (!_startSteps.IsEmptyIgnoreFilter)
            GiveStartSteps(ecb);
        var worlds = GetComponentLookup<WorldTransform>(readOnly: true);
        if (!_waits.IsEmptyIgnoreFilter)
            AdvanceConditions<IntAtvCndTime>(_waits, ecb, interactables, worlds, dt);
        if (!_kills.IsEmptyIgnoreFilter)
            AdvanceConditions<IntAtvCndKillId>(_kills, ecb, interactables, worlds, dt);
        // Without a condition the object is done as soon as the hero has stood his time.
        if (!_autoUnlocks.IsEmptyIgnoreFilter)
        {
            foreach (var chunk in _autoUnlocks.Chunks)
            {
                var sources = chunk.Read<SourceEntity>();
                var triggers = chunk.Entities;
                for (int i = 0; i < triggers.Length; i++)
                {
                    var unit = sources[i].Value;
                    // The trigger can outlast the object's Interactable, for example until
                    // RemoveOrphanedTriggers has tagged it, so a missing one is skipped.
                    if (!interactables.HasComponent(unit))
                        continue;
                    ref var interactable = ref interactables.GetRefRW(unit);
                    if (interactable.ActivationState != ActivationState.Activating)
                        continue;
                    // Leaving Activating makes the completion happen once, as the test above
                    // rejects the object from the next tick on.
                    interactable.ActivationState = ActivationState.Activated;
                    interactable.ExitTime = 0f;
                    Complete(ecb, triggers[i], unit, interactables, worlds);
                }
            }
        }
    }

    /// <summary>
    /// Serves the time and kill conditions alike: the condition type supplies the need and the
    /// step, and Advance holds the common rules. An object with both kinds is finished by whichever
    /// is met first, since Advance does nothing while the state is Activated.
    /// </summary>
    private static void AdvanceConditions<T>(EntityQuery query, CommandBuffer ecb, ComponentLookup<Interactable> interactables,
        ComponentLookup<WorldTransform> worlds, float dt) where T : unmanaged, IActivationCondition
    {
        foreach (var chunk in query.Chunks)
        {
            var conditions = chunk.ReadWrite<T>();
            var sources = chunk.Read<SourceEntity>();
            var triggers = chunk.Entities;
            for (int i = 0; i < triggers.Length; i++)
            {
                var unit = sources[i].Value;
                if (!interactables.HasComponent(unit))
                    continue;
                ref var condition = ref conditions[i];
                // Progress is an interface property and cannot be passed by ref, so it goes
                // through a local and is written back even when the condition is not yet met.
                float progress = condition.Progress;
                bool done = Advance(ref interactables.GetRefRW(unit), ref progress, condition.Need, condition.StepOf(dt), dt);
                condition.Progress = progress;
                if (done)
                    Complete(ecb, triggers[i], unit, interactables, worlds);
            }
        }
    }

    /// <summary>
    /// The time is not set back here, so visits add up: with a need of 1 s, visits of 0.6 s and 0.5
    /// s meet it. Once it is met, a later entry passes in its first tick.
    /// </summary>
    private void CountStandingTime(CommandBuffer ecb, ComponentLookup<Interactable> interactables, float dt)
    {
        foreach (var chunk in _standing.Chunks)
        {
            var standing = chunk.ReadWrite<InteractableTriggerByTime>();
            var sources = chunk.Read<SourceEntity>();
            var worlds = chunk.Read<WorldTransform>();
            var triggers = chunk.Entities;
            for (int i = 0; i < triggers.Length; i++)
            {
                var unit = sources[i].Value;
                if (!interactables.HasComponent(unit))
                    continue;
                ref var interactable = ref interactables.GetRefRW(unit);
                if (interactable.TriggerState != TriggerState.Triggering)
                    continue;
                standing[i].Time += dt;
                if (standing[i].Time < standing[i].TriggerNeedTime)
                    continue;
                // Ends the count for this visit. Without it the effect, the shape change and the
                // start action below would be given again each tick.
                interactable.TriggerState = TriggerState.Triggered;
                if (!interactable.InteractionStartPrefab.IsEmpty)
                    InteractionUtils.CreateEffect(ecb, triggers[i], triggers[i], worlds[i].Position, interactable.InteractionStartPrefab);
                if (!interactable.InteractionStartCollider.IsEmpty)
                    ecb.AddComponent(triggers[i], new ChangeCollider { Collider = interactable.InteractionStartCollider });
                // Travels through the buffer twice: with the standing time met in tick 1,
                // GiveStartSteps sees this marker in tick 2 and the start action is performed in
                // tick 3.
                if (interactable.HaveStartAction)
                    ecb.AddComponent<IntStartAction>(unit);
                // Set whatever the activation state was, so a hero who left and came back carries
                // on from the progress that the decay has left.
                interactable.ActivationState = ActivationState.Activating;
            }
        }
    }

    /// <summary>
    /// The action and the removal of its marker are recorded in the same buffer, so the start
    /// action is not given a second time.
    /// </summary>
    private void GiveStartSteps(CommandBuffer ecb)
    {
        foreach (var chunk in _startSteps.Chunks)
        {
            var interactables = chunk.Read<Interactable>();
            var units = chunk.Entities;
            for (int i = 0; i < units.Length; i++)
            {
                InteractionUtils.SetAction(ecb, units[i], interactables[i].Id, false);
                ecb.RemoveComponent<IntStartAction>(units[i]);
            }
        }
    }

    /// <summary>
    /// One tick of a condition: while activating the progress grows by <paramref name="step"/> and true is returned
    /// once it meets <paramref name="need"/>; while the hero is away it decays once per second of absence.
    /// </summary>
    public static bool Advance(ref Interactable interactable, ref float progress, float need, float step, float dt)
    {
        switch (interactable.ActivationState)
        {
            case ActivationState.Activating:
                progress += step;
                // With a need of 1 and a step of 0.25 the fourth call returns true. A need of 0 is
                // met by the first call, unless the step is negative.
                if (progress < need)
                    return false;
                // Later calls fall to the default case, so true is returned once per activation
                // and the caller completes the object once.
                interactable.ActivationState = ActivationState.Activated;
                interactable.ExitTime = 0f;
                return true;
            case ActivationState.Exiting:
                interactable.ExitTime += dt;
                // With a dt of 0.3 the fourth tick reaches 1.2 s and decays; the 0.2 s left over
                // is dropped by the reset. With an empty rule the progress stays for as long as
                // the hero is away.
                if (interactable.ExitTime >= DecayIntervalSeconds && !interactable.LeftTriggerAction.IsEmpty)
                {
                    progress = Decay(interactable.LeftTriggerAction, progress, need);
                    interactable.ExitTime = 0f;
                }
                return false;
            default:
                return false;
        }
    }

    /// <summary>The progress after one decay step of [kind, amount]; never below 0. A rule without an amount keeps it.</summary>
    public static float Decay(FixedList32Bytes<int> leftTriggerAction, float progress, float need)
    {
        // With a need of 10 and a progress of 8, the rule [1, 3] caps at 7 and further steps
        // change nothing, while [2, 3] gives 5, then 2, then 0, as the last step would fall to -1.
        if (leftTriggerAction.Length >= 2)
        {
            int amount = leftTriggerAction[1];
            if (leftTriggerAction[0] == DecayCap)
                progress = MathF.Min(progress, need - amount);
            else if (leftTriggerAction[0] == DecayLower)
                progress -= amount;
        }
        return MathF.Max(progress, 0f);
    }

    /// <summary>
    /// Call it only after the state has become Activated, or the object would be completed again
    /// next tick. The effect needs a position but the end action does not, so the action is given
    /// either way. SetAction also adds DestroyAfterAction here, which leads to the object's removal
    /// unless a purchase takes it off.
    /// </summary>
    private static void Complete(CommandBuffer ecb, Entity trigger, Entity unit, ComponentLookup<Interactable> interactables,
        ComponentLookup<WorldTransform> worlds)
    {
        var interactable = interactables[unit];
        if (worlds.TryGetComponent(unit, out var world) && !interactable.AwakeVfx.IsEmpty)
            InteractionUtils.CreateEffect(ecb, trigger, unit, world.Position, interactable.AwakeVfx);
        InteractionUtils.SetAction(ecb, unit, interactable.Id, true);
    }
}
