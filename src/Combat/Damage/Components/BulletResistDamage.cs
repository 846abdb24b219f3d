/*
 * One buffer entry joining a tag set to a whole number.
 */
using Combat.Common;
using Entities;

namespace Combat.Damage.Components;

public struct BulletResistDamage : IBufferElement
{
    public TagData Tags;
    public int Value;
}
