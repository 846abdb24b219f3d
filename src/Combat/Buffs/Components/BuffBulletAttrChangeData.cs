/*
 * As a buffer element it can repeat on one buff, each change with its own arguments and tags.
 */
using Combat.Common;
using Entities;

namespace Combat.Buffs.Components;

public struct BuffBulletAttrChangeData : IBufferElement
{
    public int Type;
    public bool LimitOpen;

    // At most 7 arguments.
    public FixedList32Bytes<float> ParamList;
    public TagData Tags;
}
