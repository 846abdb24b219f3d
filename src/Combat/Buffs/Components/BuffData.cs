using Combat.Common;
using Entities;

namespace Combat.Buffs.Components;

public struct BuffData
{
    public int Id;
    public byte Type;

    // 1: never added to elites or bosses.
    public byte BossImmune;

    // 0 added or stacked in this update, 1 steady, 2 stacks fell or ending.
    public byte State;
    public byte StackMode;
    public byte StackCountMax;

    // Seconds.
    public float Duration;
    public float CdMax;
    public byte MinStackCount;

    // 0 means the buff is ending.
    public byte StackCount;
    public byte LastStackCount;
    public float Cd;
    public float RemainingTime;
    public float AccumulateTime;
    public bool IsFromPsv;
    public FixedList32Bytes<TriggerRecord> DecreaseTrigger;
    public int DecreaseCount;

    // At most 7 ids.
    public FixedList32Bytes<int> DecreaseSpawnId;
    public int DecreaseBuffAppointPlayer;
    public bool OneFrameBuff;
    public float Inc;
    public TagData Tags;
    public TagData TagFilter;
    public TagData TagFilterExclusive;
    public byte FirstTag;
    public float ExtendDur;
}
