/*
 * Describes one change by a type, a single parameter and tags.
 */
using Combat.Common;

namespace Combat.Buffs.Components;

public struct BuffAttrChangeData
{
    public int Type;
    public float Param;
    public TagData Tags;
}
