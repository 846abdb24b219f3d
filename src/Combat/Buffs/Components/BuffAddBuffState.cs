/*
 * Keeps its entries inline: five of 12 bytes take 60 of the 64.
 */
using Entities;

namespace Combat.Buffs.Components;

public struct BuffAddBuffState
{
    public bool IsAdd;

    // At most 5 entries.
    public FixedList64Bytes<AddBuffState> AddStateData;
    public bool AutoRemove;
}
