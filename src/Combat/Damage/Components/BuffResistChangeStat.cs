/*
 * Pairs a tag set with a whole number, several per entity.
 */
using Combat.Common;
using Entities;

namespace Combat.Damage.Components;

public struct BuffResistChangeStat : IBufferElement
{
    public TagData Tags;
    public int Value;
}
