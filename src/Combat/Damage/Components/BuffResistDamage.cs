/*
 * Holds one tag set and its number as a buffer entry.
 */
using Combat.Common;
using Entities;

namespace Combat.Damage.Components;

public struct BuffResistDamage : IBufferElement
{
    public TagData Tags;
    public int Value;
}
