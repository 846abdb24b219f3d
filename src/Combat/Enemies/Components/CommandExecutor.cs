using Combat.Buffs.Components;
using Entities;

namespace Combat.Enemies.Components;

// The action-script state of a unit. The script decides the unit's animation while it runs.
[Claims(typeof(Presentation.Components.PlayAnimation))]
public struct CommandExecutor
{
    public int GroupId;
    public int CmdIndex;
    public int Cmd;
    public bool WaitingForComplete;

    // Seconds.
    public float CmdStartTime;
    public float CmdEndTime;

    // Group ids, most recent first; AvailableGroups[i] goes with TriggerRecord[i].
    public FixedList64Bytes<int> AvailableGroups;

    // Bit i: group i starts at once.
    public int ImmediateBitmap;
    public FixedList512Bytes<FixedList32Bytes<TriggerRecord>> TriggerRecord;
    public int DeadStop;
    public int ResetFlag;
    public int BreakIndex;

    /// <summary>Whether group <paramref name="i"/> of <see cref="AvailableGroups"/> starts at once.</summary>
    public readonly bool TestBit(int i) => (ImmediateBitmap & (1 << (i & 31))) != 0;
}
