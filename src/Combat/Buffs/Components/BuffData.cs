using Combat.Common;
using Entities;

namespace Combat.Buffs.Components;

// Identity, stacks, timers and tags of one buff entity. Counts held in bytes wrap modulo 256.
public struct BuffData
{
    public int Id;

    // The configuration's buff kind, kept with the buff.
    public byte Type;

    // 1: never added to elites or bosses.
    public byte BossImmune;

    // 0: added or stacks rose in this update; 1: steady; 2: stacks fell or the buff is ending.
    public byte State;

    // What a second add of the same id does: 0 reset, 1 stack and extend, 2 stack and refresh.
    public byte StackMode;
    public byte StackCountMax;

    // Seconds one refresh grants.
    public float Duration;

    // Seconds; the period of the cooldown clock.
    public float CdMax;

    // A buff at this count is not timed.
    public byte MinStackCount;

    // 0 means the buff is ending.
    public byte StackCount;

    // Stacks at the end of the previous update; effects apply the difference.
    public byte LastStackCount;

    // Seconds left on the cooldown clock; -1 for a buff without duration.
    public float Cd;

    // Seconds until the next stack decrease.
    public float RemainingTime;

    // Seconds the buff has lived, while the challenge collector tracks buff time.
    public float AccumulateTime;
    public bool IsFromPsv;

    // Takes a stack off before the time runs out; tested on the target's counters.
    public FixedList32Bytes<TriggerRecord> DecreaseTrigger;
    public int DecreaseCount;

    // Template ids spawned when the stacks fall.
    public FixedList32Bytes<int> DecreaseSpawnId;

    // 1: what the stack fall spawns is attached to the player instead of the target.
    public int DecreaseBuffAppointPlayer;

    // The timer skips the buff once and clears the flag.
    public bool OneFrameBuff;

    // Extra rate the effects add to their per-stack change.
    public float Inc;
    public TagData Tags;

    // When not empty, the target must share a tag with it.
    public TagData TagFilter;

    // When not empty, a target sharing a tag with it is refused.
    public TagData TagFilterExclusive;

    // The first of Tags, 0 when none.
    public byte FirstTag;

    // Seconds added to Duration by each refresh in stack mode 1.
    public float ExtendDur;
}
