/*
 * One spawn rule of a buff; as a buffer element it can repeat, each with its own trigger records
 * and cooldown.
 */
using Entities;

namespace Combat.Buffs.Components;

public struct BuffSpawn : IBufferElement
{
    // At most 7 ids.
    public FixedList32Bytes<int> SpawnId;
    public FixedList32Bytes<TriggerRecord> Trigger;
    public float Cd;
    public float CdMax;
    public int DropGroupId;
    public int AiSummonDefId;
    public int AppointPlayer;
}
