/*
 * Pairs tags with a percentage that generic code reads through the explicit IBuffResist members.
 */
using Combat.Common;
using Entities;

namespace Combat.Damage.Components;

public struct BuffResistRemainTime : IBufferElement, IBuffResist
{
    public TagData Tags;
    public int Value;

    readonly TagData IBuffResist.ResistTags => Tags;

    readonly int IBuffResist.ResistPercent => Value;
}
