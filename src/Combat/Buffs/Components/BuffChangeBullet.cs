/*
 * Groups a shooter id and its cooldown reset flag with a tag set and action ids.
 */
using Combat.Common;
using Entities;

namespace Combat.Buffs.Components;

public struct BuffChangeBullet
{
    public int ShooterId;
    public bool ResetShooterCd;
    public TagData RemoveTag;

    // At most 7 ids.
    public FixedList32Bytes<int> OpenAction;
}
