using Entities;

namespace Combat.Buffs.Components;

// On a unit: bonuses for buffs it receives later, at most one entry per buff id. A full list drops a new id with a
// warning.
public struct ExtraBuffState
{
    // At most 31 entries.
    public FixedList512Bytes<ExtendAddBuffState> ExtraData;
}
