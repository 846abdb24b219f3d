using Combat.Common;
using Entities;

namespace Combat.Damage.Components;

public struct BuffResistRemainTime : IBufferElement
{
    public TagData Tags;
    public int Value;
}
