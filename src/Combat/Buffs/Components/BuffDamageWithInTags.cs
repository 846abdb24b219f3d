/*
 * Wraps a tag set as its own component, apart from BuffDamage.Tags.
 */
using Combat.Common;

namespace Combat.Buffs.Components;

public struct BuffDamageWithInTags
{
    public TagData TagData;
}
