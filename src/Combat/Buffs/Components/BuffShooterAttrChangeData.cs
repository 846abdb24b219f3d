/*
 * Can repeat on one buff, like BuffBulletAttrChangeData, but has no LimitOpen flag.
 */
using Combat.Common;
using Entities;

namespace Combat.Buffs.Components;

public struct BuffShooterAttrChangeData : IBufferElement
{
    public int Type;

    // At most 7 arguments.
    public FixedList32Bytes<float> ParamList;
    public TagData Tags;
}
