/*
 * Uses the same entry type as BuffAddBuffState, with a reset flag and a source check flag.
 */
using Entities;

namespace Combat.Buffs.Components;

public struct BuffResetBuffState
{
    public bool IsReset;
    public bool CheckSource;

    // At most 5 entries.
    public FixedList64Bytes<AddBuffState> ResetStateData;
    public bool AutoRemove;
}
