using Entities;

namespace Combat.Items.Components;

public enum TriggerState
{
    NotEntered = 0,
    Triggering = 1,
    Triggered = 2,
    Exiting = 3,
}

public enum ActivationState
{
    NotActivated = 0,
    Activating = 1,
    Activated = 2,
    Exiting = 3,
}

// The state of an interaction object, on its unit.
public struct Interactable
{
    // Only this entity's trigger events count.
    public Entity ExpectEntity;
    public int Id;

    // [kind, amount] of the decay while the hero is away.
    public FixedList32Bytes<int> LeftTriggerAction;
    public TriggerState TriggerState;
    public ActivationState ActivationState;
    public FixedList32Bytes<int> InteractionStartPrefab;
    public FixedList32Bytes<float> InteractionStartCollider;
    public FixedList32Bytes<int> AwakeVfx;

    // Seconds away since the last decay step.
    public float ExitTime;
    public bool HaveStartAction;
}

// The unit's trigger entity; it outlives the unit so the orphaned trigger can be found and removed.
public struct InteractableTriggers : ICleanupComponent
{
    public Entity TriggerEntity;
}

// Standing time needed inside the trigger area, and stood so far.
public struct InteractableTriggerByTime
{
    public float TriggerNeedTime;
    public float Time;
}
